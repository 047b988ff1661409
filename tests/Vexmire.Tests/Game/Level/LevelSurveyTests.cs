using Vexmire.Engine.Content;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The survey of a level as the game builds it sorts every placed thing the way its map and checks need:
/// pinned on the crew quarters, whose content is settled.</summary>
public sealed class LevelSurveyTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static readonly Lazy<LevelSurvey> Level2 = new(() => LevelSurvey.Build(Content.Value, "Level2"));

    public static TheoryData<LevelThing, string[]> Kinds => new()
    {
        { LevelThing.Spawn, ["spawn"] },
        { LevelThing.Boss, ["SmallBoss"] },
        { LevelThing.Enemy, ["Crawler", "Drone", "Guard", "Officer", "Robot", "RobotGunner", "Tech", "Tech"] },
        { LevelThing.Spawner, ["Robot+Crawler", "Tech+Guard", "Officer+Crawler"] },
        { LevelThing.DoorConsole, ["2"] },
        { LevelThing.Console, ["computer", "weaponryComputer"] },
        { LevelThing.Locker, ["box", "locker", "locker"] },
        { LevelThing.Pickup, ["FirePower", "FirstAidKit", "FirstAidKit", "SpeedIncreaser", "XpPack"] },
        { LevelThing.Gun, ["Scattergun"] },
        // Only the companion met here: the other three ride along switched off, for those who have joined.
        { LevelThing.Companion, ["Arbine"] },
        { LevelThing.Trigger, ["10", "6", "7", "8"] },
        { LevelThing.Exit, ["exit"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryPlacedThingIsFoundAndSorted(LevelThing kind, string[] labels)
    {
        var found = Level2.Value.OfKind(kind).Select(o => o.Label).ToList();

        Assert.Equal(labels.Order(StringComparer.Ordinal), found.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheSurveyReadsTheCaptionDoorsAndFogTheGameBuilds()
    {
        var level = Level2.Value;

        Assert.Equal("Level 2 Crew Quarters", level.Caption);
        Assert.Equal(12, level.Fog.Count);
        // Seven doors and the disposal gate; only the locker room's is locked, by gate 2.
        Assert.Equal(8, level.Grid.Doors.Count);
        var locked = Assert.Single(level.Grid.Doors, d => d.Locked);
        Assert.Equal(("Doors/LockerRoomDoor", 2), (locked.Name, locked.GateNumber));
        // The leaf stands two cells tall in the doorway and the row inside it, as it is drawn.
        Assert.Equal([(61, 13), (61, 14), (62, 13), (62, 14)], locked.Cells.Order());
        Assert.Equal((4, 19), level.Spawn!.Cell);
    }

    [Fact]
    public void ASceneThatIsNotThereOrHasNoMapIsRefusedByName()
    {
        var missing = Assert.Throws<ContentException>(() => LevelSurvey.Build(Content.Value, "Level99"));
        Assert.Contains("no scene named 'Level99'", missing.Message, StringComparison.Ordinal);
        var mapless = Assert.Throws<ContentException>(() => LevelSurvey.Build(Content.Value, "MainMenu"));
        Assert.Contains("no tile map", mapless.Message, StringComparison.Ordinal);
    }
}
