using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Game.Companions;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The aft decks (robotics lab to life support) as a new game starts them: who waits to be met, the gun
/// lying on the deck, the consoles of the locked doors and the way out.</summary>
public sealed class AftDeckLevelsTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string, CompanionName?, string, string?> Decks => new()
    {
        { "Level11", CompanionName.Spencer, "Ion Repeater", null },
        { "Level12", null, "Homing Launcher", "ChiefEngineer" },
        { "Level13", CompanionName.Chris, "Beam Lance", null },
        { "Level14", null, "Flak Cannon", "SecurityChief" },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void ADeckStartsWithItsCompanionWaitingItsGunLyingAndEveryLockHavingAConsole(string scene, CompanionName? met, string gun, string? boss)
    {
        using var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;

        // The level manager knows every companion by index, so one who joined earlier comes along.
        var order = level.companions.Select(c => c?.GetComponent<Companion>()?.companionName).ToArray();
        Assert.Equal([CompanionName.Arbine, CompanionName.Rich, CompanionName.Spencer, CompanionName.Chris], order);

        // From a new game nobody has joined: only the one met on this deck is out, standing where the deck put him.
        var active = world.FindObjectsOfType<Companion>().ToList();
        Assert.Equal(met is null ? [] : [met.Value], active.Select(c => c.companionName));
        foreach (var waiting in active)
        {
            Assert.False(waiting.readyToGo);
            Assert.False(waiting.notFirstMeeting);
            var post = world.FindObjectsOfType<CompanionFirstPosition>().Single(p => p.gameObject.Name.StartsWith(waiting.companionName.ToString(), StringComparison.Ordinal));
            Assert.Equal(post.transform.Position2, waiting.transform.Position2);
        }

        // The lying gun gives the hero the gun it shows.
        var lying = world.FindObjectsOfType<IteractController>().Where(i => i.iteractObject == IteractObject.gun).ToList();
        var heroGuns = level.player!.GetComponentInChildren<InventoryManager>(includeInactive: true)!.guns;
        var given = lying.Select(i => heroGuns[i.whichGun]!.GetComponent<Gun>()!.gunName).ToList();
        Assert.Equal(lying.Select(i => i.GetComponent<Gun>()!.gunName), given);
        Assert.Contains(gun, given);

        // Every locked door has a console that opens it, and the deck has its exit.
        var consoles = world.FindObjectsOfType<IteractController>()
            .Where(i => i.iteractObject == IteractObject.gateUnlocker).Select(i => i.gateToOpen).ToHashSet();
        var locks = world.FindObjectsOfType<Gates>().Where(g => g.gateLocked).Select(g => g.gateNumber).ToList();
        Assert.NotEmpty(locks);
        Assert.All(locks, n => Assert.Contains(n, consoles));
        Assert.Single(world.FindObjectsOfType<LevelEnd>());

        // A locked door must shut something off: kept shut alone, it leaves more than its own doorway out of reach. A door narrower than its doorway would leave a way round and its console would guard nothing.
        var plan = LevelGrid.FromWorld(world)!;
        var spawn = plan.CellOf(world.FindWithTag("PlayerSpawnPoint")!.Transform.Position2);
        int Reached(Func<LevelDoor, bool> open) => plan.FloodFill(spawn, open).Cast<bool>().Count(c => c);
        int everything = Reached(_ => true);
        foreach (var door in plan.Doors.Where(d => d.Locked))
        {
            Assert.True(Reached(d => d != door) < everything - door.Cells.Count, $"{door.Name} (door {door.GateNumber}) leaves a way round");
        }

        // The boss calls in his spawners when he is hurt: each one he names must be a spawner of this deck.
        var bosses = world.FindObjectsOfType<Boss>().Select(b => b.GetComponent<Enemy>()!).ToList();
        Assert.Equal(boss is null ? [] : [boss], bosses.Select(b => b.gameObject.Name));
        Assert.All(bosses, b => Assert.All(b.enemySpawners, s => Assert.NotNull(s?.GetComponent<EnemySpawner>())));
    }
}
