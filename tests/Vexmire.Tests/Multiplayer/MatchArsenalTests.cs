using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The match characters' guns: the full set on every character, changes seen on every client and by a
/// late joiner, and no shot outliving its fight.</summary>
public sealed class MatchArsenalTests : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    public static TheoryData<string, string> CharactersAndSaves()
    {
        var data = new TheoryData<string, string>();
        foreach (var character in new[] { "John", "Chris", "Rich", "Spencer", "Arbine" })
        {
            data.Add($"Multiplayer/{character}", "MainMenu");
            data.Add($"Multiplayer/{character}", MatchRoom.Arena);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CharactersAndSaves))]
    public void EveryMatchCharacterCarriesOneGunPerFlagOfTheSavedGuns(string character, string scene)
    {
        var world = RealGame.Start(Content.Value, scene);
        using (world.MakeCurrent())
        {
            int saved = GlobalControl_Multiplayer.control_multiplayer!.gunsAvailable_Multiplayer.Length;
            var made = world.Instantiate(world.Assets.Templates[character], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var inventory = made.GetComponent<InventoryManager_Multiplayer>()!;
            Assert.Equal(saved, inventory.guns.Length);
            Assert.Equal(saved, inventory.GunCount);
            for (int k = 0; k < inventory.guns.Length; k++)
            {
                var gun = inventory.guns[k]!.GetComponent<Gun_Multiplayer>();
                Assert.NotNull(gun);
                Assert.Equal(k, gun!.gunNumber);
                Assert.NotNull(gun.projectileRB);
                Assert.InRange(ShotFigures.LargestHitOf(gun.projectileRB), 1, ShotFigures.LargestGunHit);
            }
        }

        world.Dispose();
    }

    [Fact]
    public void TheLargestHitTheRoomAllowsIsTheLargestOfAnyGun()
    {
        var world = RealGame.Start(Content.Value, MatchRoom.Arena);
        using (world.MakeCurrent())
        {
            var largest = world.Assets.Templates.Keys.Where(static k => k.StartsWith("Guns/", StringComparison.Ordinal))
                .Select(k => TemplatePeekGun(world, k))
                .Max();
            Assert.Equal(ShotFigures.LargestGunHit, largest);
        }

        world.Dispose();
    }

    [Fact]
    public void AGunChangeShowsOnTheOtherClientAndOnALateJoinerWhoSeesNoShotsLongGone()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var onBen = ben.CopyOf(anaOwn);

        // The change key takes the next owned gun; a gun given (bought, picked up) goes into hand.
        Room.Step(5);
        ana.Pad.Held.Add(InventoryManager.ChangeGunButton);
        Room.Step(2);
        ana.Pad.Held.Remove(InventoryManager.ChangeGunButton);
        Room.RunUntil(() => onBen.activatedGun == 1 && ShownGun(ben, onBen) == 1, "ben sees ana change to her next gun");
        ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(RiotShotgun));
        Room.RunUntil(() => onBen.activatedGun == RiotShotgun && ShownGun(ben, onBen) == RiotShotgun, "ben sees the shotgun in her hand");
        Assert.True(onBen.playerGunsAvailable[RiotShotgun]);

        // She fires a while; long after, cy comes in.
        ana.Pad.Fire = true;
        Room.Step(90);
        ana.Pad.Fire = false;
        Room.Step(180);
        Assert.Equal(0, ana.On(() => anaOwn.GetComponent<MatchShots>()!.LiveShots));

        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3, "cy gets every character");
        var onCy = cy.CopyOf(anaOwn);
        Room.RunUntil(() => onCy.activatedGun == RiotShotgun && ShownGun(cy, onCy) == RiotShotgun, "cy sees the shotgun in her hand");
        Room.Step(30);
        Assert.True(onCy.playerGunsAvailable[RiotShotgun]);
        Assert.Empty(cy.On(() => cy.World.FindObjectsOfType<Bullet_Multiplayer>()));
        Assert.Empty(cy.On(() => cy.World.FindObjectsOfType<Bullet>()));
    }

    [Fact]
    public void ABrokenGunGoesFromEveryCopyAndTheBasicGunComesBackInHand()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var onBen = ben.CopyOf(anaOwn);
        ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(RiotShotgun));
        Room.RunUntil(() => onBen.activatedGun == RiotShotgun, "ben sees the shotgun in her hand");
        var shotgun = ana.On(() => anaOwn.GetComponentInChildren<Gun_Multiplayer>()!);
        ana.On(() => shotgun.gunDepreciation = shotgun.gunMaxDepreciation - 1);
        ana.Pad.Fire = true;
        Room.RunUntil(() => anaOwn.activatedGun == 0, "the shotgun breaks on its last shot");
        ana.Pad.Fire = false;
        Room.RunUntil(() => onBen.activatedGun == 0 && ShownGun(ben, onBen) == 0 && !onBen.playerGunsAvailable[RiotShotgun], "ben sees it gone");
        Assert.False(anaOwn.playerGunsAvailable[RiotShotgun]);
        Assert.True(ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.HasGun(0)));
    }

    private const int RiotShotgun = 3;

    private static int ShownGun(MatchGame game, PlayerController_Multiplayer character) =>
        game.On(() => character.GetComponentInChildren<Gun_Multiplayer>()?.gunNumber ?? -1);

    private static int TemplatePeekGun(World world, string gun)
    {
        var made = world.Instantiate(world.Assets.Templates[gun], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        int largest = ShotFigures.LargestHitOf(made.GetComponent<Gun>()!.projectileRB);
        world.Destroy(made);
        return largest;
    }
}
