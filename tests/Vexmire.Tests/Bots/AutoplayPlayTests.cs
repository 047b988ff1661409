/*
 * Plays the real first level with the campaign bot, frame by frame at 1/60 s and with no platform
 * attached, and checks the outcome the bot reports. Each test creates a world, attaches the bot
 * while that world is current, starts the scene and runs frames until Outcome is set or the frame
 * limit is reached. One run has time to finish, and its save and preferences are checked too; the
 * other gets 3 seconds and must explain its failure and ask to quit.
 */
using Vexmire.Bots;
using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Tests.Bots;

/// <summary>The campaign bot on the real first level, headless, from a new game, as <c>--autoplay</c> runs it.</summary>
public sealed class AutoplayPlayTests
{
    /// <summary>
    /// Loaded on first use and shared by both tests, so a change made to it in one world could show
    /// in the other.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheBotPlaysTheFirstLevelToItsEndThroughThePlayersInput()
    {
        using var world = GameLauncher.CreateWorld(Content.Value, WorldPaths.Temporary(), seed: 1, platform: null);
        CampaignBot bot;
        using (world.MakeCurrent())
        {
            bot = Autoplay.Attach(world, new AutoplaySettings { Scene = "Level1", TimeLimitSeconds = 300f });
        }

        // The tutorial is left on: the bot closes it as a player does.
        GameLauncher.StartScene(world, "Level1");
        bool consoleUsed = false;
        // 60 * 320 is 19,200 frames, or 320 s of game time. That is 20 s more than the bot's own
        // limit, so a slow run ends with the bot's reason and not with a null outcome.
        for (int frame = 0; frame < 60 * 320 && bot.Outcome is null; frame++)
        {
            world.RunFrame(1f / 60f);
            // Scoped to the loop body: the world is current for the search below and released
            // before the next RunFrame.
            using var _ = world.MakeCurrent();
            // Latched with |= because the gate can be seen unlocked only while Level1 is active.
            // The scene name keeps a gate 1 of a later scene from counting.
            consoleUsed |= world.Scenes.ActiveSceneName == "Level1"
                && world.FindObjectsOfType<Vexmire.Game.World.Gates>().Any(g => g.gateNumber == 1 && !g.gateLocked);
        }

        var outcome = bot.Outcome;
        Assert.NotNull(outcome);
        Assert.True(outcome.Completed, outcome.Reason);
        Assert.True(bot.LevelCompleted);
        Assert.True(consoleUsed, "the locked doors on the way were never unlocked");
        Assert.InRange(outcome.Seconds, 5f, 300f);
        // Read back from the file in the world's data folder, so this proves the progress was
        // written to disk.
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level2", progress.savedLevel);
        Assert.Equal(LevelManager.DefaultDifficulty, world.Preferences.GetInt(LevelManager.DifficultyKey));
        Assert.Equal($"autoplay: Level1 seed 1 completed in {AutoplayOutcome.Clock(outcome.Seconds)} game time, {outcome.Deaths} deaths", outcome.Line("Level1", 1));
    }

    [Fact]
    public void ARunOutOfTimeFailsAndSaysWhereAndWhatFor()
    {
        using var world = GameLauncher.CreateWorld(Content.Value, WorldPaths.Temporary(), seed: 1, platform: null);
        CampaignBot bot;
        using (world.MakeCurrent())
        {
            bot = Autoplay.Attach(world, new AutoplaySettings { Scene = "Level1", TimeLimitSeconds = 3f });
        }

        GameLauncher.StartScene(world, "Level1");
        // 600 frames are 10 s of game time, well past the 3 s limit the bot must stop at.
        for (int frame = 0; frame < 600 && bot.Outcome is null; frame++)
        {
            world.RunFrame(1f / 60f);
        }

        var outcome = bot.Outcome;
        Assert.NotNull(outcome);
        Assert.False(outcome.Completed);
        Assert.StartsWith("out of time after 0:03 game time, going for ", outcome.Reason, StringComparison.Ordinal);
        Assert.Contains(" cell (", outcome.Reason, StringComparison.Ordinal);
        Assert.StartsWith("autoplay: Level1 seed 1 failed: out of time", outcome.Line("Level1", 1), StringComparison.Ordinal);
        Assert.True(world.QuitRequested);
    }
}
