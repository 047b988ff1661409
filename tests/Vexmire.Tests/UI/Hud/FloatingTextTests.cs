/*
 * Checks how long short-lived HUD objects stay in the world, counting in frames of a sixtieth of a
 * second. DestroyOverTime is set up directly on an object, while the floating texts are
 * instantiated from a template whose components already hold their shortest and longest life. Each
 * check looks just before and just after the expected end, so both an early and a late removal
 * fail.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.UI.Hud;

public sealed class FloatingTextTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A life is rounded up to whole frames: 0.11 s is 6.6 frames, so the object goes on the 7th,
    /// and 0.51 s is 30.6, so on the 31st.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]        // nothing left: gone on its first frame
    [InlineData(-1f, 1)]
    [InlineData(0.11f, 7)]
    [InlineData(0.51f, 31)]
    public void DestroyOverTimeRemovesItsObjectWhenItsLifeRunsOut(float lifeTime, int frames)
    {
        using var rig = new HudRig();
        var effect = rig.World.CreateObject("Effect");
        effect.AddComponent<DestroyOverTime>().lifeTime = lifeTime;

        // For a count of 1 this runs no frame, and the object only has to be alive as created.
        rig.RunFrames(frames - 1);
        Assert.True(effect.IsAlive);
        rig.RunFrames(1);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void DestroyOverTimeWaitsWhileTheGameIsStopped()
    {
        using var rig = new HudRig();
        var effect = rig.World.CreateObject("Effect");
        effect.AddComponent<DestroyOverTime>().lifeTime = 0.1f;
        // Sixty frames would be ten times the life of 0.1 s if stopped time counted. The life then
        // still has to run in full, about six frames, after the scale returns to 1.
        Time.TimeScale = 0f;
        rig.RunFrames(60);
        Assert.True(effect.IsAlive);
        Time.TimeScale = 1f;
        rig.RunFrames(7);
        Assert.False(effect.IsAlive);
    }

    public static TheoryData<string, float, float> Texts => new()
    {
        { "hit", 0.7f, 0.9f },
        { "hit", 0.5f, 0.5f },
        { "firstAid", FirstAidPointText.MinLife, FirstAidPointText.MaxLife },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void AFloatingTextRisesOnTheSpeechLayerAndGoesWithinItsLife(string kind, float min, float max)
    {
        using var rig = new HudRig();
        var template = new Template("Text", root =>
        {
            if (kind == "hit")
            {
                var text = root.AddComponent<HitPointText>();
                text.minDestroyTime = min;
                text.maxDestroyTime = max;
            }
            else
            {
                root.AddComponent<FirstAidPointText>();
            }

            root.CreateChild("Text").AddComponent<TextMesh>();
        });

        // Repeated so that several lives between min and max are tried; each text is gone before
        // the next one appears.
        for (int seed = 0; seed < 8; seed++)
        {
            var shown = rig.World.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var mesh = shown.GetComponentInChildren<TextMesh>()!;
            mesh.Text = "-12";
            rig.RunFrames(1);
            Assert.Equal("PlayerText", mesh.SortingLayer);
            Assert.Equal(2, mesh.SortingOrder);
            Assert.Equal("-12", mesh.Text);

            // One frame has already run, and taking two off keeps the check short of min whatever
            // the division rounds to. The run after it covers the spread from min to max plus
            // three spare frames; with both at 0.5 it is just those three.
            rig.RunFrames((int)(min / Frame) - 2);
            Assert.True(shown.IsAlive);
            rig.RunFrames((int)MathF.Ceiling((max - min) / Frame) + 3);
            Assert.False(shown.IsAlive);
        }
    }
}
