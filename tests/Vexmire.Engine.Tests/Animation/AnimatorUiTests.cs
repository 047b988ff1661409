/*
 * Checks that an Animator can drive UI objects: its position track moves a RectTransform's
 * AnchoredPosition, and its sprite frames go to an Image when the object has no sprite renderer.
 * Both tests build an object in a HeadlessHost world, attach a controller made from JSON, run
 * frames and read the component back. Both also set TimeScale to 0 with the RealTime update mode,
 * so progress can come only from real time.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Tests.Animation;

public sealed class AnimatorUiTests
{
    private const string Slide = """
        {
          "defaultState": "Hidden",
          "parameters": { "show": { "type": "trigger" } },
          "states": {
            "Hidden": { "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 300] } ] } ],
                        "transitions": [ { "to": "Shown", "conditions": [ { "parameter": "show", "mode": "trigger" } ] } ] },
            "Shown": { "tracks": [ { "property": "position", "keys": [ { "time": 0, "value": [0, 300] }, { "time": 0.25, "value": [0, 0] } ] } ] }
          }
        }
        """;

    [Fact]
    public void APanelSlidesByItsAnchoredPositionNotItsTransform()
    {
        using var host = new HeadlessHost();
        var panel = host.World.CreateObject("Panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10, 20);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = AnimationRig.Controller(Slide);
        animator.UpdateMode = AnimatorUpdateMode.RealTime;
        host.World.Time.TimeScale = 0f;

        host.RunFrames(2);
        // The track value is added to the position the panel already had: (10, 20) + (0, 300) =
        // (10, 320).
        Assert.Equal(new Vector2(10, 320), rect.AnchoredPosition);

        animator.SetTrigger("show");
        // The slide lasts 0.25 s, so half a second leaves it resting on the last key, where the
        // offset is zero.
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0.0f, "idle_0")]
    [InlineData(0.6f, "idle_1")]   // a menu preview keeps stepping while the game is stopped
    [InlineData(1.1f, "idle_0")]
    public void AUiImageShowsTheStatesSpriteFramesWhenThereIsNoSpriteRenderer(float seconds, string shown)
    {
        const string idle = """
            { "defaultState": "Idle", "states": { "Idle": { "frames": ["idle_0", "idle_1"], "fps": 2, "loop": true } } }
            """;
        using var host = new HeadlessHost();
        var preview = host.World.CreateObject("Preview");
        preview.AddComponent<RectTransform>();
        var image = preview.AddComponent<Image>();
        var animator = preview.AddComponent<Animator>();
        animator.Controller = AnimationRig.Controller(idle, AnimationRig.Sprites("idle_0", "idle_1"));
        animator.UpdateMode = AnimatorUpdateMode.RealTime;
        host.World.Time.TimeScale = 0f;

        host.RunFrames(1);
        // At 2 fps a frame lasts 0.5 s: 0.6 s falls in the second one, and 1.1 s is past the 1 s
        // cycle, so back in the first.
        host.RunSeconds(seconds);
        Assert.Equal(shown, image.Sprite?.Name);
    }
}
