using System.Text.Json.Nodes;
using Vexmire.Engine.Content;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>Every campaign level built so far, as the game loads it, held to the rules of a playable level
/// (<see cref="LevelRules"/>). Levels still planned are left out until their scene lands.</summary>
public sealed class LevelInvariantsTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>Faults found in a level whose author has been told and has yet to fix them: held here word for word
    /// so the rest of the level stays checked, and so the fix shows (a fault listed here that is gone fails too,
    /// until its line goes).</summary>
    private static readonly Dictionary<string, string[]> Known = new(StringComparer.Ordinal)
    {
    };

    /// <summary>Level1 to Level18, less those the project still plans.</summary>
    public static TheoryData<string> BuiltLevels()
    {
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "project.json")))!;
        var planned = project["plannedScenes"]!.AsArray().Select(n => (string?)n).ToHashSet();
        var levels = new TheoryData<string>();
        foreach (string scene in Enumerable.Range(1, 18).Select(n => $"Level{n}").Where(s => !planned.Contains(s)))
        {
            levels.Add(scene);
        }

        return levels;
    }

    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void TheLevelIsPlayableAsBuilt(string scene)
    {
        var level = LevelSurvey.Build(Content.Value, scene);
        var tables = LevelRules.Tables(Content.Value);
        Assert.Equal(Locale.Languages.Count, tables.Count);

        var faults = LevelRules.Faults(level, tables);

        var known = Known.GetValueOrDefault(scene, []);
        var fresh = faults.Except(known).ToList();
        var fixedNow = known.Except(faults).ToList();
        Assert.True(fresh.Count == 0, $"{fresh.Count} fault(s):\n" + string.Join('\n', fresh));
        Assert.True(fixedNow.Count == 0, "fixed, so no longer to be listed as known:\n" + string.Join('\n', fixedNow));
        // A survey that found nothing would pass every rule: the level must hold what a level holds.
        Assert.NotEmpty(level.Grid.Doors);
        Assert.NotEmpty(level.OfKind(LevelThing.Enemy));
        Assert.NotEmpty(level.OfKind(LevelThing.Pickup));
        Assert.NotEmpty(level.Fog);
    }
}
