/*
 * Plays whole matches with several game clients in one process and checks that what happens to a
 * character on its owner's client also shows on the copies the others hold. A test calls Start to
 * build the room, lets each player Join, and waits until the clients hold the expected characters
 * before it looks any of them up. Own picks a client's own character and CopyOf the matching one
 * in another world, so one character can be compared across clients. Changes go in through a
 * game's Pad, through its level or through calls on a character's networkView. Their effects
 * arrive some frames later, so RunUntil waits for them before the asserts read the state.
 */
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Whole matches in the real arenas: several games in one process, each its own world, meeting over the
/// in-memory network, with a shaky link where it matters.</summary>
public sealed class MatchTests : IDisposable
{
    private const string Arena = "Multiplayer_Level0";
    private const int Port = 27015;
    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, while the rooms are not.
    /// Nothing in a test should alter it, since a later test would see the change.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    /// <summary>
    /// With a delay on each message, one in twenty lost and one in ten out of order, another
    /// client's copy lags its owner. A test on this link has to wait for a remote effect and not
    /// read it right after causing it.
    /// </summary>
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    /// <summary>
    /// Null until Start. xUnit makes a new instance of the class for each test, so no match carries
    /// over into the next.
    /// </summary>
    private MatchRoom? _room;

    /// <summary>
    /// Runs after a failed test too, and the null check covers one that stops before Start.
    /// </summary>
    public void Dispose() => _room?.Dispose();

    [Fact]
    public void TwoPlayersSpawnApartSeeEachOtherMoveAndTheSurvivorsClientEndsTheMatch()
    {
        Start(Shaky);
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");

        var anaOwn = Own(ana);
        var benOwn = Own(ben);
        Assert.True(Vector3.Distance(anaOwn.transform.Position, benOwn.transform.Position) > 10f, "the two spawned at different slots");
        Assert.True(anaOwn.mainPlayer && !CopyOf(ben, anaOwn).mainPlayer, "each client tells its own character from the other's");
        Assert.Equal(PlayerController_Multiplayer.OtherPlayerLayer, CopyOf(ana, benOwn).gameObject.Layer);

        // Ana walks right: Ben sees her go, and turn.
        float before = CopyOf(ben, anaOwn).transform.Position.X;
        // The pad keeps its value until it is set again, so she walks on through the waits below
        // until it goes back to zero.
        ana.Pad.Horizontal = 1f;
        // Checked while the key is still held, because the animation's speed falls back once she
        // stops.
        RunUntil(() => CopyOf(ben, anaOwn).myAnim!.GetFloat("Speed") > 1f, "ben's copy of ana plays her walk, not a slide");
        // Forty more frames of walking give her the distance that the position check after the
        // release asks for.
        Step(40);
        ana.Pad.Horizontal = 0f;
        RunUntil(() => CopyOf(ben, anaOwn).transform.Position.X > before + 2f, "ben sees ana walk right");
        RunUntil(() => CopyOf(ben, anaOwn).myAnim!.GetFloat("Speed") < 0.1f, "and stand when she stops");

        // Ben comes out into the open beside Ana and stands; she holds fire until he falls.
        var near = anaOwn.transform.Position + new Vector3(2.5f, 0f, 0f);
        // Moved in Ben's own world, because he owns the character; Ana's copy of him has to follow
        // over the link.
        On(ben, () => benOwn.transform.Position = near);
        // Fire waits until Ana's client has him within 0.2 of the spot too, so she does not start
        // shooting while her copy of him is still elsewhere.
        RunUntil(() => Vector3.Distance(CopyOf(ana, benOwn).transform.Position, near) < 0.2f, "ana sees ben beside her");
        ana.Pad.Fire = true;
        // Given 4000 frames, as he has to be shot down from his starting health by ordinary fire.
        RunUntil(() => benOwn.died && CopyOf(ana, benOwn).died, "ben dies on both clients", 4000);
        ana.Pad.Fire = false;

        // GlobalControl.control is a static that names no game, so it must be read inside On to
        // get Ana's and not another client's. The kill is worth 100 points.
        Assert.Equal(100, On(ana, () => GlobalControl.control!.xPoints));
        RunUntil(() => CopyOf(ben, anaOwn).xPPoints == 100 && CopyOf(ben, anaOwn).killedEnemies == 1, "ben's client shows ana's kill credit");
        // Each client keeps its own count of the fallen, so both are checked.
        Assert.Equal(1, Level(ana).killedPlayers);
        Assert.Equal(1, Level(ben).killedPlayers);
        Assert.True(Level(ben).playerIsDead);

        RunUntil(() => Level(ana).levelEnded, "the survivor's client ends the match after the countdown", 2000);
        Assert.False(Level(ben).levelEnded, "only the survivor's client ends it");
        Step(2);
        // The rows of the level end grid are sorted by name first, so the test does not depend on
        // the order in which the players are listed.
        var names = On(ana, () => Enumerable.Range(0, Level(ana).levelEndGrid!.ChildCount)
            .Select(i => Level(ana).levelEndGrid!.GetChild(i).Find("NameText")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value)
            .Order()
            .ToList());
        Assert.Equal(["ana", "ben"], names);
        Assert.True(On(ana, () => File.Exists(SaveFiles.PathIn(Application.DataPath, SaveFileNames.MultiplayerSettings))), "the level end saves");
    }

    [Fact]
    public void ALateJoinerSeesTheSameStateThroughTheBufferedCalls()
    {
        Start(Shaky);
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");
        var anaOwn = Own(ana);
        var benOwn = Own(ben);

        // State that changes after the start: a turn, a hit, points earned, the shield.
        ana.Pad.Horizontal = -1f;
        // Five frames to the left are enough to turn her; the turn is what the late joiner must
        // learn about, not the distance.
        Step(5);
        ana.Pad.Horizontal = 0f;
        On(ana, () => anaOwn.networkView!.Call(nameof(PlayerController_Multiplayer.TakeHit), CallTarget.All, false, 40));
        On(ana, () => anaOwn.AddPoints(250));
        On(ben, () => Level(ben).AcivateShield());
        // Ana starts with 500 health, so the hit of 40 leaves 460. Both players' changes must have
        // crossed the link before anyone else joins.
        RunUntil(() => anaOwn.playerHealth == 460 && CopyOf(ben, anaOwn).xPPoints == 250 && CopyOf(ana, benOwn).playerInvincibleOn, "the changes reach everyone");
        // Lets the remaining traffic settle, so that what Cy shows later comes from joining and
        // not from calls still on their way.
        Step(30);

        var cy = Join("cy");
        RunUntil(() => Characters(cy).Count == 3, "the late joiner gets every character");
        // The characters can be there before the calls that bring them up to date, so the state
        // gets sixty more frames to arrive.
        Step(60);

        // The owner's character is the measure for each copy. Ana's is compared on Cy and Ben,
        // Ben's on Cy and Ana, so the client that was there from the start is checked beside the
        // late one.
        foreach (var original in new[] { anaOwn, benOwn })
        {
            var expected = Snapshot(original);
            Assert.Equal(expected, Snapshot(CopyOf(cy, original)));
            Assert.Equal(expected, Snapshot(CopyOf(original == anaOwn ? ben : ana, original)));
        }

        // Equal snapshots would also pass if nothing had changed anywhere, so these lines pin the
        // values that the changes above must have produced.
        Assert.False(CopyOf(cy, anaOwn).FacingRight);
        Assert.Equal(460, CopyOf(cy, anaOwn).playerHealth);
        Assert.Equal(250, CopyOf(cy, anaOwn).xPPoints);
        Assert.True(CopyOf(cy, anaOwn).playerGunsAvailable[8], "the owned guns come across");
    }

    [Fact]
    public void AHitLowersTheBarsOnBothClientsAndTheOwnerAnnouncesTheDeathOnce()
    {
        Start(Shaky);
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");
        var anaOwn = Own(ana);
        var anaOnBen = CopyOf(ben, anaOwn);
        Step(20);

        // Her own client announces the hit, as it does for every hit that reaches it.
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.HealthUpdate), 50));
        // 500 less 50 is 450 on both copies, which the bars below must show as 450 / 500 = 0.9.
        RunUntil(() => anaOwn.playerHealth == 450 && anaOnBen.playerHealth == 450, "the hit lands on both copies");
        // The bars are filled as frames run, so they get a few before they are read.
        Step(3);
        var hud = On(ana, () => ana.World.FindObjectOfType<HealthBarLocal_Multiplayer>()!);
        Assert.Same(anaOwn, hud.playerMultiplayer);
        Assert.Equal(0.9f, On(ana, () => hud.filler!.FillAmount), 3);
        Assert.Equal("450/500", On(ana, () => Level(ana).healthText!.Value));
        Assert.True(On(ben, () => anaOnBen.playerHealthBar!.ActiveInHierarchy), "ben sees the bar over ana");
        Assert.Equal(0.9f, On(ben, () => anaOnBen.GetComponent<HealthBar_Multiplayer>()!.fillImage!.FillAmount), 3);

        // Two hits of 60 on 100 health: both copies end at -20, and ana falls once everywhere.
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerHealth), 100));
        // The hits go out only after 100 has reached Ben's copy; a hit counted from 450 would not
        // kill.
        RunUntil(() => anaOnBen.playerHealth == 100, "ben sees ana's health");
        // The first leaves 40 and she lives; the second takes her below zero, and health is not
        // cut off there.
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.HealthUpdate), 60));
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.HealthUpdate), 60));
        RunUntil(() => anaOwn.died && anaOnBen.died, "ana dies on both clients");
        // Twenty further frames give a second death time to show, which would push the counts
        // below to 2.
        Step(20);
        Assert.Equal(-20, anaOwn.playerHealth);
        Assert.Equal(-20, anaOnBen.playerHealth);
        Assert.Equal(1, Level(ana).killedPlayers);
        Assert.Equal(1, Level(ben).killedPlayers);
        Assert.True(Level(ana).playerIsDead);
        // The text and the bar stop at zero although the health behind them is -20.
        Assert.Equal("0/500", On(ana, () => Level(ana).healthText!.Value));
        Assert.Equal(0f, On(ana, () => hud.filler!.FillAmount));
    }

    [Fact]
    public void AChatMessageShowsOverTheSendersCharacterOnEveryClientAndNoOneCanSpeakForAnother()
    {
        Start(Shaky);
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");
        var anaOwn = Own(ana);
        var benOwn = Own(ben);
        var input = On(ana, () => Level(ana).chatBar!.GetComponentInChildren<Engine.UI.InputField>()!);
        Step(5);

        // One character is not worth sending: it stays in the bar.
        On(ana, () => input.Value = "k");
        On(ana, () => Level(ana).SendText());
        // The text stays in the field when it is not sent, whereas a message that goes out empties
        // it.
        Assert.Equal("k", On(ana, () => input.Value));

        // Cleaning drops the control character, shrinks the three spaces to one and trims the end,
        // which leaves "cover me now".
        On(ana, () => input.Value = "cover\u0007 me   now ");
        On(ana, () => Level(ana).SendText());
        Assert.Equal(string.Empty, On(ana, () => input.Value));
        var anaOnBen = On(ben, () => CopyOf(ben, anaOwn).GetComponent<PlayerText_Multiplayer>()!);
        RunUntil(() => anaOnBen.chatText!.Text == "cover me now", "ben sees what ana said over her character");
        Assert.True(On(ben, () => anaOnBen.chatBubble!.ActiveSelf));
        Assert.True(anaOnBen.importantPhrase);

        // Ben's client speaks as Ana, and Ana's as herself past the length a message may have: neither shows.
        On(ben, () => CopyOf(ben, anaOwn).networkView!.CallAllBuffered(nameof(PlayerText_Multiplayer.SndMessage), "i am ana"));
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(PlayerText_Multiplayer.SndMessage), new string('x', PlayerText_Multiplayer.MaxMessageLength + 1)));
        // A harmless change sent last serves as a marker: once Ben's client shows 3 kills, Ana's
        // overlong message has had its turn, and the ten frames after it leave room for Ben's
        // call.
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 3));
        RunUntil(() => CopyOf(ben, anaOwn).killedEnemies == 3, "ana's later call arrives");
        Step(10);
        Assert.Equal("cover me now", anaOnBen.chatText!.Text);
        Assert.Equal("cover me now", anaOwn.GetComponent<PlayerText_Multiplayer>()!.chatText!.Text);
        // What Ben tried to say as Ana must not turn up over his own character either.
        Assert.Equal(string.Empty, On(ana, () => CopyOf(ana, benOwn).GetComponent<PlayerText_Multiplayer>()!.chatText!.Text));
    }

    /// <summary>
    /// Each row is a method name and the arguments to call it with. HealthUpdate comes twice: once
    /// just over LargestHit, and once with 10, a size that would pass, so there only the caller can
    /// be the reason to refuse it.
    /// </summary>
    public static TheoryData<string, object[]> RogueCalls => new()
    {
        { nameof(PlayerController_Multiplayer.SyncPlayerHealth), [1] },
        { nameof(PlayerController_Multiplayer.Die), [] },
        { nameof(HealthBar_Multiplayer.Death), [] },
        { nameof(HealthBar_Multiplayer.SyncHealthAfterHit), [-50] },
        { nameof(HealthBar_Multiplayer.HealthUpdate), [PlayerController_Multiplayer.LargestHit + 1] },
        { nameof(HealthBar_Multiplayer.HealthUpdate), [10] },
        { nameof(PlayerController_Multiplayer.TakeHit), [10] },
        { nameof(PlayerController_Multiplayer.ShieldHealthUpdate), [10] },
        { nameof(PlayerController_Multiplayer.flipLeft), [] },
        { nameof(PlayerController_Multiplayer.SyncGunWear), [5] },
        { nameof(PlayerController_Multiplayer.AddSyncPoints), [5000] },
        { nameof(PlayerController_Multiplayer.SyncGunsAvailable), new object[] { new bool[22] { true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true, true }, 5 } },
    };

    [Theory]
    [MemberData(nameof(RogueCalls))]
    public void ARogueClientsOwnerOnlyCallsOnAnothersCharacterChangeNothing(string method, object[] arguments)
    {
        // No link conditions are passed here, unlike in most of the tests above.
        Start();
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");
        var anaOwn = Own(ana);
        Step(20);
        // Taken after twenty frames of settling, so that late start-up changes are not mistaken
        // for an effect of the call.
        var before = Snapshot(anaOwn);

        // The array is spread over the call's parameters, so an empty one calls the method with
        // none.
        On(ben, () => CopyOf(ben, anaOwn).networkView!.Call(method, CallTarget.All, true, arguments));
        // The owner's own announcement after it marks when anything ben sent would have landed.
        On(ana, () => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 7));
        RunUntil(() => CopyOf(ben, anaOwn).killedEnemies == 7 && anaOwn.killedEnemies == 7, "ana's own call arrives");
        Step(20);

        // Seven kills come from Ana's own marker call; every other recorded value has to be what
        // it was before Ben's call.
        var expected = before with { Kills = 7 };
        Assert.Equal(expected, Snapshot(anaOwn));
        Assert.Equal(expected, Snapshot(CopyOf(ben, anaOwn)));
        Assert.False(anaOwn.died || CopyOf(ben, anaOwn).died);
    }

    [Fact]
    public void APlayerWhoLeavesFallsOnTheOthersClientsAndTheOneLeftWins()
    {
        Start(Shaky);
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 2 && Characters(ben).Count == 2, "both characters on both clients");

        On(ben, () => ben.Service.Client.LeaveRoom());
        // No shot is fired: leaving alone must count as a death, or Ana's match would have no end.
        RunUntil(() => Level(ana).killedPlayers == 1, "ben's character falls on ana's client");
        // Ben is taken off the list of targets, and only one entry remains.
        Assert.Single(Level(ana).aliasTargets);
        Assert.False(Level(ana).playerIsDead);
        RunUntil(() => Level(ana).levelEnded, "ana, the one left, ends the match", 2000);
    }

    [Fact]
    public void TheMasterSpawnsAMarkedBotThatComesForTheOthers()
    {
        Start();
        var ana = Join("ana", create: true, bots: [2]);
        var ben = Join("ben");
        RunUntil(() => Characters(ana).Count == 3 && Characters(ben).Count == 3, "two players and a bot on both clients");

        // Single also fails the test if there is no bot or more than one.
        var bot = Characters(ana).Single(static c => c.isBot);
        var benOwn = Own(ben);
        RunUntil(() => CopyOf(ben, bot).isBot && CopyOf(ben, bot).botMark!.ActiveSelf, "ben sees the bot marked as one");
        // The bot belongs to Ana's client as her own character does, so the level must not take it
        // for the player.
        Assert.NotSame(bot, Level(ana).player);
        Assert.True(On(ana, () => bot.GetComponent<NetworkedView>()!.IsMine), "the master drives it");

        // It goes for the nearest it can fight: another character, or an enemy of the arena in sight.
        var target = On(ana, () => MatchTargets.Nearest(Level(ana), bot.transform, bot.transform.Position))!;
        Assert.NotNull(target);
        // The target may move as well, so both distances use its position at that moment. The bot
        // has 200 frames to get more than 2 units closer.
        float start = Vector3.Distance(bot.transform.Position, target.Position);
        Step(200);
        float after = Vector3.Distance(bot.transform.Position, target.Position);
        Assert.True(after < start - 2f, $"the bot closed in on {target.SceneObject.Name}: {start:0.0} then {after:0.0}");
    }

    /// <summary>
    /// The guns become a string of ones and zeros, such as "101" for owned, missing, owned, because
    /// a record compares an array by reference but a string by content. A character without a gun
    /// gets a wear of -1.
    /// </summary>
    private static CharacterState Snapshot(PlayerController_Multiplayer c) =>
        new(c.xPPoints, c.killedEnemies, c.playerHealth, c.playerMaxHealth, c.activatedGun, string.Concat(c.playerGunsAvailable.Select(static g => g ? '1' : '0')), c.FacingRight, c.moveSpeed, c.playerInvincibleOn, c.shieldButtonOn, c.died, c.GetComponentInChildren<Gun_Multiplayer>()?.gunDepreciation ?? -1);

    /// <summary>
    /// Call it once, before any other helper: they use the room without a null check, and Dispose
    /// only reaches the latest one.
    /// </summary>
    private void Start(LinkConditions? conditions = null) => _room = new MatchRoom(Content.Value, conditions);

    /// <summary>
    /// In each test the first player passes create and the others join that room.
    /// </summary>
    private MatchGame Join(string nick, bool create = false, int[]? bots = null) => _room!.Join(nick, create, botCharacters: bots);

    private static T On<T>(MatchGame game, Func<T> action) => game.On(action);

    private static void On(MatchGame game, Action action) => game.On(action);

    private static List<PlayerController_Multiplayer> Characters(MatchGame game) => game.Characters;

    private static PlayerController_Multiplayer Own(MatchGame game) => game.Own;

    private static LevelManager_Multiplayer Level(MatchGame game) => game.Level;

    private static PlayerController_Multiplayer CopyOf(MatchGame game, PlayerController_Multiplayer original) => game.CopyOf(original);

    private void Step(int frames = 1) => _room!.Step(frames);

    /// <summary>
    /// Waits up to 1500 frames unless told otherwise; the tests allow more for a kill by gunfire
    /// and for the end of a match.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, int frames = 1500) => _room!.RunUntil(condition, what, frames);

    /// <summary>
    /// A record, so that Assert.Equal compares the values and a copy can be made with one of them
    /// changed. A new field has to compare by value too, or equal characters would no longer match.
    /// </summary>
    private sealed record CharacterState(int Points, int Kills, int Health, int MaxHealth, int Gun, string Guns, bool FacingRight, float Speed, bool ShieldUp, bool ShieldButton, bool Died, int GunWear);
}
