using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Game.Companions;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The later campaign decks from the real content, started headless from a new game.</summary>
public sealed class CampaignDeckTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static World Start(string scene)
    {
        var world = RealGame.Start(Content.Value, scene);
        world.MakeCurrent();
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(1f / 60f);
        }

        return world;
    }

    public static TheoryData<string, CompanionName> Meetings => new()
    {
        { "Level7", CompanionName.Rich },
    };

    /// <summary>The companion met on a deck stands where the deck puts him, away from the lift, waiting to be asked
    /// along; the others stay out of a new game.</summary>
    [Theory]
    [MemberData(nameof(Meetings))]
    public void TheCompanionMetOnTheDeckWaitsThereAndNoOneElseComes(string scene, CompanionName who)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        var present = world.FindObjectsOfType<Companion>();
        var waiting = Assert.Single(present);
        Assert.Equal(who, waiting.companionName);
        Assert.False(waiting.readyToGo);
        var marker = world.FindObjectsOfType<CompanionFirstPosition>().Single();
        Assert.Equal(marker.transform.Position2, waiting.transform.Position2);
        var grid = world.FindObjectOfType<TileGrid>()!;
        var (x, y) = grid.CellOf(waiting.transform.Position2);
        Assert.Equal(TileKind.Floor, grid.KindAt(x, y));
        var spawn = world.FindWithTag("PlayerSpawnPoint")!.Transform.Position2;
        Assert.True(Vector2.Distance(spawn, waiting.transform.Position2) > 12f, "he would join at the lift");
    }

    public static TheoryData<string, int> Bosses => new()
    {
        { "Level7", 1500 },
        { "Level10", 900 },
    };

    /// <summary>Each deck's boss is its one boss, keeps its own health against the deck's health table, and the
    /// exit lies beyond it: nearer to the boss than to the lift.</summary>
    [Theory]
    [MemberData(nameof(Bosses))]
    public void TheBossGuardsTheExitWithItsOwnHealth(string scene, int health)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        var boss = Assert.Single(world.FindObjectsOfType<Boss>());
        var enemy = boss.gameObject.GetComponent<Enemy>()!;
        Assert.Equal(health, enemy.healthPoints);
        var exit = world.FindWithTag("Finish")!.Transform.Position2;
        var spawn = world.FindWithTag("PlayerSpawnPoint")!.Transform.Position2;
        Assert.True(Vector2.Distance(exit, boss.transform.Position2) < Vector2.Distance(exit, spawn) / 3f);
    }

    [Theory]
    [InlineData("Level7")]
    [InlineData("Level8")]
    [InlineData("Level9")]
    [InlineData("Level10")]
    public void EveryLockedDoorHasItsConsoleAndEveryConsoleADoor(string scene)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        var locked = world.FindObjectsOfType<Gates>().Where(g => g.gateLocked).Select(g => g.gateNumber).ToHashSet();
        var consoles = world.FindObjectsOfType<IteractController>()
            .Where(c => c.iteractObject == IteractObject.gateUnlocker).Select(c => c.gateToOpen).ToHashSet();
        Assert.NotEmpty(locked);
        Assert.Equal(locked.Order(), consoles.Order());
    }

    public static TheoryData<string, string, string, string> SleepingSpawners => new()
    {
        { "Level7", "BaySpawner", "CoreConsole", "BayControl" },
        { "Level8", "TurbineSpawner", "ReactorConsole", "TurbineControl" },
        { "Level9", "RangeSpawner", "RacksConsole", "RangeControl" },
        { "Level10", "PenSpawner", "EvidenceConsole", "PenControl" },
    };

    /// <summary>A spawner room's stream of enemies sleeps until the hero uses the room's door console, so it does
    /// not fill the deck while he is elsewhere, and the room's control console puts it to sleep again.</summary>
    [Theory]
    [MemberData(nameof(SleepingSpawners))]
    public void TheSpawnerRoomWakesAtItsDoorConsoleAndHaltsAtItsControl(string scene, string spawner, string console, string control)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        IteractController Named(string name) =>
            world.FindObjectsOfType<IteractController>().Single(c => c.gameObject.Name == name);
        var stream = world.FindObjectsOfType<EnemySpawner>(includeInactive: true).Single(s => s.gameObject.Name == spawner);
        Assert.True(stream.randomFreeEnemySpawner);
        Assert.False(stream.gameObject.ActiveInHierarchy);
        int before = world.FindObjectsOfType<Enemy>().Count;
        for (int i = 0; i < 600; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.False(stream.gameObject.ActiveInHierarchy);
        Assert.True(world.FindObjectsOfType<Enemy>().Count <= before, "enemies came while the room slept");

        Named(console).UseObject();
        Assert.True(stream.gameObject.ActiveInHierarchy);
        Named(control).UseObject();
        Assert.False(stream.gameObject.ActiveInHierarchy);
    }

    public static TheoryData<string, CompanionName> Followers => new()
    {
        { "Level7", CompanionName.Arbine },
        { "Level8", CompanionName.Arbine },
        { "Level8", CompanionName.Rich },
        { "Level9", CompanionName.Rich },
        { "Level10", CompanionName.Rich },
        { "Level10", CompanionName.Arbine },
    };

    /// <summary>A companion who has joined on an earlier deck comes along: the deck's level manager knows each
    /// companion by index and brings the one in, following, not offered again.</summary>
    [Theory]
    [MemberData(nameof(Followers))]
    public void ACompanionWhoHasJoinedComesAlong(string scene, CompanionName who)
    {
        using var world = Start(scene);
        using var _ = world.MakeCurrent();
        var level = world.FindObjectOfType<LevelManager>()!;
        Assert.Equal(4, level.companions.Length);
        GlobalControl.control!.companionsAvailable[(int)who] = true;
        level.AcivateCompanions();
        var companion = world.FindObjectsOfType<Companion>().Single(c => c.companionName == who);
        Assert.True(companion.readyToGo);
        Assert.False(companion.GetComponent<IteractController>()!.Enabled);
        Assert.Same(level.companions[(int)who], companion.gameObject);
    }
}
