using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Game.Level;
using Vexmire.Game.Speech;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>The last deck from the real content, played headless: the story ends at the captain's log.</summary>
public sealed class CaptainsQuartersPlayTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void ReadingTheCaptainsLogSaysTheFourClosingLinesAndRollsTheCredits()
    {
        using var world = RealGame.Start(Content.Value, "Level18");
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        Assert.Empty(world.FindObjectsOfType<LevelEnd>());   // the story ends here, not at a lift

        // The fight is not what is tried here: the deck's crew stands down.
        world.Find("Enemies")!.SetActive(false);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        var log = world.FindObjectsOfType<IteractController>().Single(c => c.iteractObject == IteractObject.captainLog);
        hero.transform.Position = log.transform.Position + new Vector3(0f, -1f, 0f);
        for (int i = 0; i < 120 && !log.arrowCreated; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.True(log.arrowCreated, "the log is offered to the hero beside it");
        log.Use();

        var closing = Enumerable.Range(0, 4).Select(i => LocaleText.Get(PhraseFamily.FinalMonolog.Keys[i])).ToList();
        var said = new List<string>();
        var speech = world.FindObjectOfType<PlayerText>()!;
        // The monologue runs on game time; long frames get through its minute and more quickly, and each line
        // stays up for seconds, so none is missed between two of them.
        const float Step = 0.1f;
        for (int i = 0; i < 10 * 90 && world.Scenes.ActiveSceneName == "Level18"; i++)
        {
            world.RunFrame(Step);
            if (speech != null && speech.textComponent is { Enabled: true } text && closing.Contains(text.Text) && !said.Contains(text.Text))
            {
                said.Add(text.Text);
            }
        }

        Assert.Equal(closing, said);
        Assert.Equal(PlayerText.CreditsScene, world.Scenes.ActiveSceneName);
    }
}
