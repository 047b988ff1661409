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
        Assert.Equal(new Vector2(10, 320), rect.AnchoredPosition);

        animator.SetTrigger("show");
        host.RunSeconds(0.5f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
    }
}
