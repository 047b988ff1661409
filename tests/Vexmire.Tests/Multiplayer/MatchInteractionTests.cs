/*
 * Plays the arenas' usable objects through whole matches in which each client has its own copy of
 * every locker, pickup and console. A test usually has Place create an object on the master's
 * client, finds the matching copy elsewhere with CopyOn, moves characters beside it and presses
 * the use button. Copies are matched by view id, and results are awaited with Room.RunUntil
 * because messages arrive late or out of order. Where nothing should happen there is nothing to
 * wait for, so those tests step a fixed number of frames and then check that the state is
 * unchanged.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Game.Player;
using Vexmire.Game.World;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The arenas' usable objects in whole matches over a shaky link: lockers, pickups, door consoles and the
/// consoles that reveal the players.</summary>
public sealed class MatchInteractionTests : IDisposable
{
    private const string Cabins = "Multiplayer_Level15";

    // Open deck in the arena of the match room, clear of its own furniture and loot.
    private static readonly float[] FreeColumns = [6f, 12f, 18f, 30f, 36f];
    private const float FreeRow = -10f;
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    [Fact]
    public void ALockerOpenedByTwoPlayersInTheSameFrameDropsItsLootOnce()
    {
        var (ana, ben) = Room.TwoPlayers();
        // A rival in sight keeps a locker's label down (no looting mid-fight); these two have agreed to look away,
        // or the labels would never be up on both at once.
        LookAway(ana);
        LookAway(ben);
        // A single locker may roll nothing, so drops are added up over five lockers; the test
        // would prove little if no loot ever fell.
        int drops = 0;
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(FreeColumns[i], FreeRow, 0f);
            var locker = Place(ana, "Multiplayer/World/Locker", at);
            // Every roll that drops anything drops the kit, so what is counted is how often, not what.
            var kit = ana.On(() => ana.World.Assets.Templates["Multiplayer/World/FirstAidKit"]);
            ana.On(() =>
            {
                locker.objectsInLocker = [kit];
                locker.gunsInLocker = [kit];
            });
            var onBen = CopyOn(ben, locker);
            StandAt(ana, at + new Vector3(-1.2f, 0f, 0f));
            StandAt(ben, at + new Vector3(1.2f, 0f, 0f));
            // Both labels must be up before the press, or only one player would be using the
            // locker and there would be no contest.
            Room.RunUntil(() => locker.arrowActivated && onBen.arrowActivated, $"locker {i} offered to both players");

            PressUse(ana, ben);
            Room.RunUntil(() => locker.opened && onBen.opened, $"locker {i} opens on both clients");
            // Leaves time for a second drop to appear on either client, if the other player's
            // press had caused one.
            Room.Step(30);

            // None or one is allowed, as the roll may come up empty; two would mean that both
            // presses were paid out.
            Assert.InRange(locker.lootDrops, 0, 1);
            int onAna = LootAt(ana, at);
            Assert.Equal(locker.lootDrops, onAna);
            Assert.Equal(onAna, LootAt(ben, at));
            drops += locker.lootDrops;
            Assert.False(locker.ShouldOffer(ana.Own), "an open locker is not offered again");
        }

        Assert.True(drops > 0, "no locker dropped anything in five");
    }

    [Fact]
    public void TwoPlayersAtOneFirstAidKitOneIsHealedAndTheKitGoesForBoth()
    {
        var (ana, ben) = Room.TwoPlayers();
        var at = new Vector3(FreeColumns[3], FreeRow, 0f);
        var kit = Place(ana, "Multiplayer/World/FirstAidKit", at);
        var onBen = CopyOn(ben, kit);
        // Both start at 30, so both have something to gain from the kit, and anything above 30
        // afterwards is what the kit gave.
        Hurt(ana, 30);
        Hurt(ben, 30);
        // Presses in the first frames of the run find the pick-up gate shut.
        Room.Step(80);
        StandAt(ana, at + new Vector3(-0.8f, 0f, 0f));
        StandAt(ben, at + new Vector3(0.8f, 0f, 0f));
        Room.RunUntil(() => kit.arrowActivated && onBen.arrowActivated, "the kit offered to both players");

        PressUse(ana, ben);
        Room.RunUntil(() => kit.consumed && onBen.consumed, "the kit is taken on both clients");
        Room.RunUntil(() => !kit.IsAlive && !onBen.IsAlive, "the kit goes on both clients");
        Room.Step(30);

        int anaHeal = ana.Own.playerHealth - 30;
        int benHeal = ben.Own.playerHealth - 30;
        // True only when exactly one gain is zero. If the kit gave 20, gains of 20 and 0 pass,
        // while 20 and 20 or 0 and 0 fail.
        Assert.True(anaHeal == 0 ^ benHeal == 0, $"one player healed, not {anaHeal} and {benHeal}");
        // The winner gets the kit's full amount, neither split between the two nor cut short.
        Assert.Equal(kit.healthPointsToAdd, anaHeal + benHeal);
        Assert.Equal(ana.Own.playerHealth, ben.CopyOf(ana.Own).playerHealth);
        Assert.Equal(ben.Own.playerHealth, ana.CopyOf(ben.Own).playerHealth);
    }

    [Fact]
    public void ALateJoinerSeesTheDoorsLockersAndPickupsAsTheyAre()
    {
        // Set before Room is first read, because the property would otherwise build a room with
        // the default arena and keep it.
        _room = new MatchRoom(Content.Value, Shaky, Cabins);
        var ana = Room.Join("ana", create: true);
        Room.RunUntil(() => ana.Characters.Count == 1, "ana's character");
        var placed = ana.On(() => ana.World.FindObjectsOfType<MatchObjectSpot>().ToList());
        // A spot's placed object is null until the master has created it, and Placed relies on it
        // being there.
        Room.RunUntil(() => placed.All(static s => s.placed is not null), "the master places the arena's objects");

        var console = Placed(ana, "DoorConsole1");
        var locker = Placed(ana, "Locker0");
        var taken = Placed(ana, "PowerShieldA");
        var left = Placed(ana, "PowerShieldB");
        // The view id is read while the cell still exists; once it is taken, the id is what is
        // left to search for on the late joiner's client.
        int takenView = taken.GetComponent<Vexmire.Multiplayer.NetworkedView>()!.ViewId;
        Use(ana, console);
        Room.RunUntil(() => console.opened, "the door console is used");
        Use(ana, locker);
        Room.RunUntil(() => locker.opened, "the locker is opened");
        // The pick-up gate is shut early in a run, so time passes before a pickup is used. The
        // console and the locker above are used without that wait.
        Room.Step(70);
        Use(ana, taken);
        Room.RunUntil(() => !taken.IsAlive, "the shield cell is taken");
        Assert.True(ana.Own.shieldButtonOn);
        Room.Step(20);

        // Cara joins after everything has been used, so what she sees has to come from state kept
        // for late joiners and not from calls she witnessed.
        var cara = Room.Join("cara");
        Room.RunUntil(() => cara.Characters.Count == 2, "cara sees both characters");
        Room.Step(30);

        var doors = cara.On(() => cara.World.FindObjectsOfType<Gates_Multiplayer>());
        Assert.All(doors.Where(static d => d.gateNumber == 1), static d => Assert.False(d.gateLocked, "door 1 stays locked for the late joiner"));
        // Door 2 is the counter-check: it shows that cara gets each door's real state and not
        // simply every door unlocked.
        Assert.All(doors.Where(static d => d.gateNumber == 2), static d => Assert.True(d.gateLocked, "door 2 was never unlocked"));
        Assert.True(CopyOn(cara, console).opened);
        Assert.True(CopyOn(cara, locker).opened);
        Assert.False(CopyOn(cara, locker).ShouldOffer(cara.Own));
        int takenId = takenView;
        // Searched by id directly, since CopyOn waits until a copy turns up and so cannot show
        // that one is gone.
        Assert.False(cara.On(() => cara.World.FindObjectsOfType<IteractController_Multiplayer>().Any(o => o.networkView?.ViewId == takenId)), "the taken cell is gone");
        Assert.True(CopyOn(cara, left).IsAlive);
        // Compared with ana's count rather than a fixed number, because the locker's roll may have
        // dropped nothing.
        Assert.Equal(LootAt(ana, locker.transform.Position), LootAt(cara, locker.transform.Position));
        Assert.True(cara.CopyOf(ana.Own).shieldButtonOn);
    }

    [Fact]
    public void AConsoleShowsEveryOtherPlayerOnTheMinimapForTenSecondsThenNot()
    {
        var (ana, ben) = Room.TwoPlayers();
        var console = ana.On(() => ana.World.FindObjectsOfType<IteractController_Multiplayer>().First(static c => c.iteractObject == IteractObject.computer));
        var map = ana.Find<Minimap>();
        var benOnAna = ana.CopyOf(ben.Own);
        Use(ana, console);
        Room.RunUntil(() => console.eagleEyeActivated, "the console is used");

        int frames = 0;
        // The counter goes up each time the condition is asked, which stands for one frame at 60 a
        // second. Ten seconds are 600 frames, accepted between 540 and 660. If the marker were not
        // up at the start, the wait would end at 1 and fail the lower bound; 900 caps it.
        Room.RunUntil(() => { frames++; return !benOnAna.miniMapMarkerComp; }, "the reveal ends", 900);
        Assert.InRange(frames, 9 * 60, 11 * 60);
        Assert.False(ana.Own.miniMapMarkerComp, "the own character has its marker anyway");
        Assert.False(ben.CopyOf(ana.Own).miniMapMarkerComp, "ben revealed nobody");
        // The flag on the character and the marker drawn on the map are checked separately, as
        // both have to go.
        Assert.DoesNotContain(ana.On(() => map.RivalMarkers), static m => m.gameObject.ActiveSelf);
        Assert.True(console.ShouldOffer(ana.Own), "the console may be used again");

        Use(ana, console);
        Room.Step(5);
        Assert.True(benOnAna.miniMapMarkerComp);
        Assert.Single(ana.On(() => map.RivalMarkers), static m => m.gameObject.ActiveSelf);
    }

    [Fact]
    public void ARoguesMasterOnlyCallsAndRequestsForOthersAreRefused()
    {
        var (ana, ben) = Room.TwoPlayers();
        var locker = Place(ana, "Multiplayer/World/Locker", new Vector3(FreeColumns[2], FreeRow, 0f));
        var kit = Place(ana, "Multiplayer/World/FirstAidKit", new Vector3(FreeColumns[3], FreeRow, 0f));
        var lockerOnBen = CopyOn(ben, locker);
        var kitOnBen = CopyOn(ben, kit);
        Hurt(ben, 30);
        int anaView = ana.Own.networkView!.ViewId;
        int benView = ben.Own.networkView!.ViewId;

        // What only the master announces; a request in another's name; a grant past its bounds.
        ben.On(() => lockerOnBen.networkView!.CallAllBuffered(nameof(IteractController_Multiplayer.LockerOpened)));
        // Ben is not the master, so this grant to himself must be refused on ana's client; 500 is
        // also far more than a kit should give.
        ben.On(() => kitOnBen.networkView!.CallAllBuffered(nameof(IteractController_Multiplayer.GrantPickUp), benView, 500));
        // Ben sends the request but names ana's view, so the sender and the player to be healed do
        // not match.
        ben.On(() => kitOnBen.networkView!.Call(nameof(IteractController_Multiplayer.PickUpFirstAid), CallTarget.All, false, anaView));
        ben.On(() => kitOnBen.networkView!.Call(nameof(IteractController_Multiplayer.GrantPickUp), CallTarget.All, true, benView, -5));
        // A refusal announces nothing, so the test gives all four calls ample time to land before
        // looking.
        Room.Step(90);

        Assert.False(locker.opened, "the master's locker stays shut");
        Assert.True(kit.IsAlive && !kit.consumed, "the master's kit stays");
        // Any accepted grant would show here: 500 would raise the 30, and -5 would bring it down
        // to 25.
        Assert.Equal(30, ana.CopyOf(ben.Own).playerHealth);

        // Asked for properly, the kit goes to ben.
        ben.On(() => kitOnBen.networkView!.Call(nameof(IteractController_Multiplayer.PickUpFirstAid), CallTarget.All, false, benView));
        // The same kit still works for a proper request, so the earlier calls were refused for
        // what they were and not because the kit was unusable.
        Room.RunUntil(() => ben.Own.playerHealth == 30 + kit.healthPointsToAdd, "ben is healed");
        Room.RunUntil(() => !kit.IsAlive, "the kit goes");
    }

    [Fact]
    public void AWeaponryConsoleOpensTheShopForTheOneWhoUsedItOnly()
    {
        var (ana, ben) = Room.TwoPlayers();
        var console = ana.On(() => ana.World.FindObjectsOfType<IteractController_Multiplayer>().First(static c => c.iteractObject == IteractObject.weaponryComputer));
        Assert.False(ana.Own.weaponryOn);
        Use(ana, console);
        Room.RunUntil(() => ana.Own.weaponryOn, "the shop opens for ana");
        Room.Step(30);
        // Two different things are checked on ben's client: that his own character gained nothing,
        // and that his copy of ana does not carry her flag either.
        Assert.False(ben.Own.weaponryOn);
        Assert.False(ben.CopyOf(ana.Own).weaponryOn, "the flag is the user's own, not announced");
        Assert.False(console.ShouldOffer(ana.Own), "a used weaponry console is not offered again");
    }

    [Fact]
    public void ABotOpensALockerItPassesAndTakesAPickupBesideIt()
    {
        var ana = Room.Join("ana", create: true, bots: 1);
        Room.RunUntil(() => ana.Characters.Count == 2, "ana and her bot");
        Room.Step(80);
        // The bot runs on ana's client, so her balance is kept to show at the end that the bot's
        // points were not credited to her.
        int balance = ana.Control.xPoints;
        var bot = ana.Characters.Single(static c => c.isBot);
        var near = bot.transform.Position;
        var locker = Place(ana, "Multiplayer/World/Locker", near + new Vector3(0.8f, 0f, 0f));
        var pack = Place(ana, "Multiplayer/World/XpPack", near + new Vector3(-0.8f, 0f, 0f));
        Room.RunUntil(() => locker.opened, "the bot opens the locker");
        Room.RunUntil(() => !pack.IsAlive, "the bot takes the pack");
        // A pack's points vary, so only the least amount is required.
        Room.RunUntil(() => bot.xPPoints >= IteractController_Multiplayer.XpLeast, "the pack's points go to the bot");
        Assert.Equal(balance, ana.Control.xPoints);
    }

    private static IteractController_Multiplayer Place(MatchGame master, string template, Vector3 at) =>
        master.On(() => master.Service.InstantiateSceneObject(template, at, Quaternion.Identity)!.GetComponent<IteractController_Multiplayer>()!);

    /// <summary>
    /// Throws if the spot's name is missing or used twice, and needs the spot to have been filled
    /// by the master already.
    /// </summary>
    private static IteractController_Multiplayer Placed(MatchGame master, string spot) =>
        master.On(() => master.World.FindObjectsOfType<MatchObjectSpot>().Single(s => s.gameObject.Name == spot).placed!.GetComponent<IteractController_Multiplayer>()!);

    /// <summary>
    /// Finds a client's copy of an object by the view id that all clients share. The copy may not
    /// have arrived yet, so it is polled for, and the original must still exist to give its id.
    /// </summary>
    private IteractController_Multiplayer CopyOn(MatchGame game, IteractController_Multiplayer original)
    {
        int id = original.GetComponent<Vexmire.Multiplayer.NetworkedView>()!.ViewId;
        IteractController_Multiplayer? copy = null;
        Room.RunUntil(() => (copy = game.On(() => game.World.FindObjectsOfType<IteractController_Multiplayer>().FirstOrDefault(o => o.networkView?.ViewId == id))) is not null, $"a copy of {id}");
        return copy!;
    }

    private void StandAt(MatchGame game, Vector3 at)
    {
        var own = game.Own;
        game.On(() => own.transform.Position = at);
    }

    /// <summary>
    /// With a detection radius of 0 this client's gun finds no rival near, which lets locker labels
    /// come up while another player stands close by.
    /// </summary>
    private static void LookAway(MatchGame game)
    {
        var gun = game.On(() => game.Own.GetComponentInChildren<AttackController_Multiplayer>()!);
        game.On(() => gun.detectEnemyRadius = 0f);
    }

    /// <summary>
    /// Sets the health locally and sends it as a buffered call, so the other clients, and any that
    /// join later, agree on the starting value.
    /// </summary>
    private void Hurt(MatchGame game, int health)
    {
        var own = game.Own;
        game.On(() =>
        {
            own.playerHealth = health;
            own.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerHealth), health);
        });
    }

    /// <summary>
    /// Puts the character just below the object and presses only once the object is offered, as an
    /// earlier press would be lost. It does not wait for the outcome; callers do that.
    /// </summary>
    private void Use(MatchGame game, IteractController_Multiplayer usable)
    {
        StandAt(game, usable.transform.Position + new Vector3(0f, -0.8f, 0f));
        Room.RunUntil(() => usable.arrowActivated, $"'{usable.gameObject.Name}' offered");
        PressUse(game);
    }

    /// <summary>
    /// All pads go down before the room is stepped, so several players press in the very same
    /// frame. The release is only seen in the next frame stepped, so the room must advance before
    /// another press counts as new.
    /// </summary>
    private void PressUse(params MatchGame[] games)
    {
        foreach (var game in games)
        {
            game.Pad.Held.Add(InputNames.Fire1);
        }

        Room.Step(2);
        foreach (var game in games)
        {
            game.Pad.Held.Remove(InputNames.Fire1);
        }
    }

    /// <summary>
    /// Counts the pickups created as scene objects that lie within 0.1 units of the spot (0.01
    /// squared). The locker standing there is not a pickup, and objects without a view are left
    /// out.
    /// </summary>
    private static int LootAt(MatchGame game, Vector3 at) =>
        game.On(() => game.World.FindObjectsOfType<IteractController_Multiplayer>()
            .Count(o => IteractController_Multiplayer.IsPickUp(o.iteractObject) && o.networkView?.View is { IsSceneObject: true }
                && Vector3.DistanceSquared(o.transform.Position, at) < 0.01f));
}
