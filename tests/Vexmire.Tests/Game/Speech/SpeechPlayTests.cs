/*
 * Plays the real first level from scripted input and checks when the hero speaks, which phrase he
 * uses, its colour and whether the bubble fits the camera's view. Each test starts its own world,
 * makes it current and advances it in steps of 1/60 s through the helpers at the bottom. Frame
 * counts therefore stand for game time, and the assertions depend on them.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Speech;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Speech;

/// <summary>The hero's speech in the real first level, played headless.</summary>
public sealed class SpeechPlayTests
{
    /// <summary>
    /// Loaded on first use and shared by the tests here, while each test still starts a separate
    /// world.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheHeroRemarksNineSecondsInAndSpeaksTheStoryLineOfTheTriggerHeWalksInto()
    {
        // Stand still past the first idle remark, then walk east into the passage's story trigger.
        using var world = RealGame.Start(Content.Value, "Level1", """
            1    Horizontal=0
            700  Horizontal=1 Vertical=-0.3
            750  Vertical=0
            790  Horizontal=0
            """);
        using var _ = world.MakeCurrent();

        // The opening line would hold the bubble through the first idle turn; this play starts from silence.
        world.FindObjectsOfType<ScriptTrigger>().Single(t => t.scriptTriggerNumber == 1).gameObject.SetActive(false);
        world.RunFrame(1f / 60f);
        var speech = world.FindObjectOfType<LevelManager>()!.playerText!;
        var bubble = speech.GetComponentInChildren<SpeechBubble>()!;

        // With the frame already run this makes 531 frames, about 8.85 s, just short of the ninth
        // second. The next 20 frames reach 551, about 9.18 s, so the remark must begin between the
        // two checks.
        RunFrames(world, 530);
        Assert.False(speech.textComponent!.Enabled);
        RunFrames(world, 20);
        Assert.True(speech.textComponent.Enabled);
        Assert.Contains(speech.Phrase, PhraseFamily.Idle.Keys.Select(LocaleText.Get));
        Assert.Equal(PlayerText.OrdinaryColour, speech.textComponent.Color);
        InView(bubble);

        // Looked up before the hero arrives, so the reference is at hand to check that the trigger
        // went inactive.
        var story = world.FindObjectsOfType<ScriptTrigger>().Single(t => t.scriptTriggerNumber == 3);
        // The walk begins at 700 in the script. Starting from frame 551, the 300 frames allowed
        // run to 851, beyond its last entry at 790.
        Assert.True(RunUntil(world, () => speech.scriptPhrase, 300));
        Assert.Equal(LocaleText.Get("john_sc_3"), speech.Phrase);
        Assert.Equal(PlayerText.StoryColour, speech.textComponent.Color);
        RunFrames(world, 2);
        Assert.False(story.gameObject.ActiveSelf);
        InView(bubble);
        Assert.All(bubble.Lines, line => Assert.InRange(BubbleLayout.Cells(line), 1, bubble.maxColumns));
    }

    [Fact]
    public void TheHeroSpeaksTheOpeningLineAsHeStepsOutOfThePod()
    {
        using var world = RealGame.Start(Content.Value, "Level1", "1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var speech = world.FindObjectOfType<LevelManager>()!.playerText!;

        // No walking is needed for this line: the input stays at zero and the phrase must start
        // within ten frames.
        Assert.True(RunUntil(world, () => speech.scriptPhrase, 10));
        Assert.Equal(LocaleText.Get("john_sc_1"), speech.Phrase);
        Assert.True(speech.textComponent!.Enabled);
        Assert.Equal(PlayerText.StoryColour, speech.textComponent.Color);
        RunFrames(world, 2);
        Assert.DoesNotContain(world.FindObjectsOfType<ScriptTrigger>(), t => t.scriptTriggerNumber == 1);
    }

    private static void InView(SpeechBubble bubble)
    {
        // Run by hand so the bubble is placed against the camera as it stands now, before either
        // rectangle is read.
        bubble.OnLateUpdate();
        var (min, size) = Camera.Main!.ViewRect;
        var (at, panel) = bubble.PanelRect;
        Assert.True(panel.X > 0 && panel.Y > 0);
        // The upper bound subtracts the panel's width, so the whole panel must fit and not just
        // its corner. In a view from 0 to 20, a panel 6 wide may start anywhere from 0 to 14.
        Assert.InRange(at.X, min.X, min.X + size.X - panel.X);
        Assert.InRange(at.Y, min.Y, min.Y + size.Y - panel.Y);
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no frames. The final
    /// call also counts a condition that became true on the last permitted frame.
    /// </summary>
    private static bool RunUntil(World world, Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            world.RunFrame(1f / 60f);
        }

        return condition();
    }

    private static void RunFrames(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(1f / 60f);
        }
    }
}
