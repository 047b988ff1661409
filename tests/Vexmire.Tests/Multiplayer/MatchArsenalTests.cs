/*
 * Checks the guns of the match characters, partly in a single started world and partly in a
 * MatchRoom with several clients on a poor link. The room tests act on one client through On or
 * its Pad, then step the room until another client's copy of the character agrees. They compare
 * both the gun number a copy holds and the gun object it shows, since either could lag behind. The
 * room is made on first use, so the single-world tests never open one.
 */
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
    /// <summary>
    /// One message in twenty is lost and one in ten arrives out of order, so results on another
    /// client are awaited with RunUntil and not expected after a fixed number of steps.
    /// </summary>
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    /// <summary>
    /// The test framework makes a new instance of the class for each test, so a room is never
    /// shared between tests.
    /// </summary>
    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    /// <summary>
    /// Five characters in two scenes give ten cases; each scene starts with its own saved state,
    /// and the gun count must fit both.
    /// </summary>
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
            // The saved flags set the expected count. A character with fewer guns than flags would
            // have flags that point at no gun.
            int saved = GlobalControl_Multiplayer.control_multiplayer!.gunsAvailable_Multiplayer.Length;
            var made = world.Instantiate(world.Assets.Templates[character], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            var inventory = made.GetComponent<InventoryManager_Multiplayer>()!;
            Assert.Equal(saved, inventory.guns.Length);
            Assert.Equal(saved, inventory.GunCount);
            for (int k = 0; k < inventory.guns.Length; k++)
            {
                var gun = inventory.guns[k]!.GetComponent<Gun_Multiplayer>();
                Assert.NotNull(gun);
                // A gun's number must equal its place in the array, because the same number serves
                // as an index into the ownership flags.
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
            // Equality and not just an upper limit: a stronger gun needs the constant raised, and
            // weakening the strongest needs it lowered.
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
        // The button is held for two steps and released, and the wait that follows expects gun 1,
        // a single change from gun 0.
        ana.Pad.Held.Remove(InventoryManager.ChangeGunButton);
        Room.RunUntil(() => onBen.activatedGun == 1 && ShownGun(ben, onBen) == 1, "ben sees ana change to her next gun");
        ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(RiotShotgun));
        Room.RunUntil(() => onBen.activatedGun == RiotShotgun && ShownGun(ben, onBen) == RiotShotgun, "ben sees the shotgun in her hand");
        // The ownership flag must travel too, not only the gun in hand.
        Assert.True(onBen.playerGunsAvailable[RiotShotgun]);

        // She fires a while; long after, cy comes in.
        ana.Pad.Fire = true;
        Room.Step(90);
        ana.Pad.Fire = false;
        // At 60 frames a second she fires for 1.5 seconds and then rests for 3. Her shots must all
        // have ended before cy joins, or a bullet found on cy's client could be a live one.
        Room.Step(180);
        Assert.Equal(0, ana.On(() => anaOwn.GetComponent<MatchShots>()!.LiveShots));

        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3, "cy gets every character");
        var onCy = cy.CopyOf(anaOwn);
        Room.RunUntil(() => onCy.activatedGun == RiotShotgun && ShownGun(cy, onCy) == RiotShotgun, "cy sees the shotgun in her hand");
        // The extra half second lets anything still on its way reach cy, so that an old shot
        // replayed to a late joiner would show up in the checks below.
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
        // Wear is set one short of the limit, so the next shot is the one that breaks the gun.
        ana.On(() => shotgun.gunDepreciation = shotgun.gunMaxDepreciation - 1);
        ana.Pad.Fire = true;
        Room.RunUntil(() => anaOwn.activatedGun == 0, "the shotgun breaks on its last shot");
        ana.Pad.Fire = false;
        // Three things must agree on ben's side: the number, the gun shown, and the cleared
        // ownership flag.
        Room.RunUntil(() => onBen.activatedGun == 0 && ShownGun(ben, onBen) == 0 && !onBen.playerGunsAvailable[RiotShotgun], "ben sees it gone");
        Assert.False(anaOwn.playerGunsAvailable[RiotShotgun]);
        Assert.True(ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.HasGun(0)));
    }

    [Fact]
    public void ABotChangesGunsNowAndThenAndTheOtherClientSeesEachChange()
    {
        var ana = Room.Join("ana", create: true, bots: 1);
        var ben = Room.Join("ben");
        Room.RunUntil(() => ana.Characters.Count == 3 && ben.Characters.Count == 3, "two players and a bot on both clients");
        var bot = ana.Characters.Single(static c => c.isBot);
        var onBen = ben.CopyOf(bot);
        // A set, so changing back to a gun already seen adds nothing. The gun in hand at the start
        // counts, so three entries take at least two changes.
        var seen = new HashSet<int>();

        // Half a minute of the match: the bot's brain asks for a change every six to fourteen seconds.
        for (int frame = 0; frame < 1800 && seen.Count < 3; frame++)
        {
            Room.Step();
            seen.Add(onBen.activatedGun);
        }

        Assert.True(seen.Count >= 3, $"ben saw the bot with guns {string.Join(", ", seen)}");
        // Gun 0 is accepted without its flag, as the basic gun; any other must be one the bot
        // owns.
        Assert.All(seen, g => Assert.True(bot.playerGunsAvailable[g] || g == 0, $"the bot owns gun {g}"));
    }

    [Fact]
    public void EachClientAimsAnotherPlayersGunAtWhatItSeesNear()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var benOwn = ben.Own;
        var anaOnBen = ben.CopyOf(anaOwn);
        // This is the holder on ben's copy of ana, not her own, since the aim under test is worked
        // out on his client.
        var holderOnBen = ben.On(() => anaOnBen.GetComponentInChildren<AttackController_Multiplayer>()!);

        // Ben stands right above ana: her holder on his client turns up toward him, though nothing of her aim is sent.
        var above = anaOwn.transform.Position + new System.Numerics.Vector3(0f, 3f, 0f);
        int frame = 0;
        Room.RunUntil(
            () =>
            {
                // Ben is put back above ana before each poll, his x moving between 0 and 0.01, so
                // he can't drift off while the wait runs.
                ben.On(() => benOwn.transform.Position = above + new System.Numerics.Vector3((frame++ % 2) * 0.01f, 0f, 0f));
                // An upward part above 0.9 means the gun points within about 26 degrees of
                // straight up.
                return ben.On(() => holderOnBen.targetEnemy) is { } aimed && aimed == benOwn.transform && Up(ben, holderOnBen) > 0.9f;
            },
            "ben's copy of ana's gun points up at him");
    }

    /// <summary>
    /// The gun points along its holder's right axis, so the Y of that unit vector is 1 straight up,
    /// 0 level and -1 straight down.
    /// </summary>
    private static float Up(MatchGame game, AttackController_Multiplayer holder) =>
        game.On(() => System.Numerics.Vector3.Normalize(holder.transform.Right).Y);

    /// <summary>
    /// Used both as a gun number and as an index into the ownership flags.
    /// </summary>
    private const int RiotShotgun = 3;

    /// <summary>
    /// Gives -1 when no gun is in hand, which matches no gun number, so waits simply go on through
    /// a change.
    /// </summary>
    private static int ShownGun(MatchGame game, PlayerController_Multiplayer character) =>
        game.On(() => character.GetComponentInChildren<Gun_Multiplayer>()?.gunNumber ?? -1);

    /// <summary>
    /// Makes a real gun from its template to read its projectile, then destroys it so that guns
    /// don't pile up in the world. The world must be current when it is called.
    /// </summary>
    private static int TemplatePeekGun(World world, string gun)
    {
        var made = world.Instantiate(world.Assets.Templates[gun], System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        int largest = ShotFigures.LargestHitOf(made.GetComponent<Gun>()!.projectileRB);
        world.Destroy(made);
        return largest;
    }
}
