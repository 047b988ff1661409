/*
 * Checks the speech bubble's layout against the hero, its text and its skip button, then checks
 * that it disappears when the speech is skipped. The hero speaks through SpeechRig, one frame lets
 * the bubble lay itself out, and the assertions read the resulting rectangle and sprites.
 */
using System.Numerics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Speech;

namespace Vexmire.Tests.Game.Speech;

public sealed class SpeechBubbleTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the hero faces left by a negative scale; the bubble must not mirror with him
    public void ThePanelFramesTheTextOverTheHeroAndGoesWithIt(float facing)
    {
        using var rig = new SpeechRig();
        var hero = rig.Level.Player.transform;
        hero.LocalScale = new Vector3(facing, 1f, 1f);
        var bubble = rig.Speech.GetComponentInChildren<SpeechBubble>()!;
        // Fetched once while the bubble is still unused; the same renderers are checked again
        // after the skip.
        var pieces = bubble.GetComponentsInChildren<SpriteRenderer>();

        rig.Speech.speakOnEvent(["Every door on this deck is sealed and the lights keep flickering."]);
        rig.Level.Host.RunFrames(1);

        // The sentence is long enough to need wrapping, so the joined lines also prove where the
        // breaks went.
        Assert.True(bubble.Lines.Count >= 2);
        Assert.Equal(string.Join('\n', bubble.Lines), rig.Text.Text);
        var (min, size) = bubble.PanelRect;
        Assert.InRange(hero.Position.X, min.X, min.X + size.X);
        Assert.True(min.Y > hero.Position.Y + 1f, "the bubble floats over his head");
        // Nine panel pieces plus the tail.
        Assert.Equal(10, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.True(p.Enabled);
            Assert.True(p.transform.LossyScale.X > 0f);
            Assert.True(p.SortingOrder < rig.Text.SortingOrder);
            Assert.Equal(rig.Text.SortingLayer, p.SortingLayer);
        });
        var anchor = bubble.skipAnchor!.Position;
        Assert.False(anchor.X > min.X && anchor.X < min.X + size.X, "the skip button sits beside the text, not on it");

        rig.Level.Level.SkipPlayerText();
        rig.Level.Host.RunFrames(1);
        Assert.All(pieces, p => Assert.False(p.Enabled));
    }
}
