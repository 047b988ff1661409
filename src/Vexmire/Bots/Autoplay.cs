using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Bots;

/// <summary>Hands a world's input to a <see cref="CampaignBot"/> for one level, and turns how the run ended into
/// the line and the exit code of <c>--autoplay</c>.</summary>
public static class Autoplay
{
    /// <summary>Normal difficulty, as the bot always plays.</summary>
    public const int Difficulty = LevelManager.DefaultDifficulty;

    /// <summary>Adds the bot to <paramref name="world"/>'s input, at normal difficulty and with the gun aiming at the
    /// nearest enemy in sight. Call before the level starts.</summary>
    public static CampaignBot Attach(World world, AutoplaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        world.Preferences.SetInt(LevelManager.DifficultyKey, Difficulty);
        // The aim option a player may choose in the options: the gun turns to the nearest enemy in sight, so a
        // held trigger never spends shots on a wall while another enemy shoots from the open.
        world.Preferences.SetInt(PlayerOptions.AimModeKey, (int)AimMode.NearestInSight);
        var bot = new CampaignBot(world, settings);
        world.Input.AddSource(bot);
        return bot;
    }

    /// <summary>Prints the run's one line (a success to <paramref name="output"/>, a failure to
    /// <paramref name="errors"/>) and gives the exit code: 0 completed, 1 not.</summary>
    public static int Report(CampaignBot bot, string scene, ulong seed, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        bot.Stop($"the run stopped before the level was done, going for {bot.GoalName}");
        var outcome = bot.Outcome!;
        (outcome.Completed ? output : errors).WriteLine(outcome.Line(scene, seed));
        return outcome.Completed ? 0 : 1;
    }
}
