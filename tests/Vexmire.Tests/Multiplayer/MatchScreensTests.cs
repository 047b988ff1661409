/*
 * Drives whole matches through the pause, game-over, chat and disconnect screens and checks what a
 * client shows, what reaches the other one and what is saved. A test takes Room, which builds a
 * MatchRoom on first use, joins players to it, and acts on one of them through On, which makes
 * that game's world current while screens and statics such as Time, Scenes and LocaleText are
 * used. What must cross the link is awaited with RunUntil, which steps the server and the games
 * together and fails with the given text at its frame limit.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.Speech;
using Vexmire.Game.State;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Frontend.Localization;
using Vexmire.UI.Hud;
using Vexmire.UI.Screens;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The screens of an online match, played out in whole matches on the real arena.</summary>
public sealed class MatchScreensTests : IDisposable
{
    /// <summary>
    /// Static and lazy, so the game content is loaded once, by the first test that needs it, while
    /// xUnit makes a new instance, and with it a new room, for every test.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    /// <summary>
    /// Goes through the field and not the property, which would build a room just to dispose of it.
    /// </summary>
    public void Dispose() => _room?.Dispose();

    /// <summary>
    /// Ana is given gun 3 and 1000 points, then loses her 500 health. The test follows the cost of
    /// dying from her balance to her row in the table and, after she declines to keep her guns,
    /// looks in the save file, where 3 must be missing from the owned indices.
    /// </summary>
    [Fact]
    public void ADeadPlayerLosesThreeHundredPointsSeesEveryoneAndGivingTheGunsUpKeepsOnlyTheStartingThree()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var benOwn = ben.Own;
        ana.On(() => anaOwn.AddPoints(1000));
        ana.On(() => anaOwn.playerGunsAvailable[3] = true);
        // Read back and not taken as 1000, so the checks below hold whatever points she started
        // with.
        int balance = ana.Control.xPoints;
        Room.RunUntil(() => ben.CopyOf(anaOwn).xPPoints == balance, "ben sees ana's points");

        // Hits take all of ana's 500 health.
        for (int i = 0; i < 5; i++)
        {
            ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.HealthUpdate), 100));
        }

        Room.RunUntil(() => anaOwn.died, "ana falls");
        Assert.Equal(balance - 300, ana.Control.xPoints);

        var screen = ana.Find<GameOverScreen_Multiplayer>();
        Room.RunUntil(() => screen.gameOverScreenActive, "ana's game-over screen opens");
        Assert.False(ben.Find<GameOverScreen_Multiplayer>().gameOverScreenActive, "only the fallen player's client shows it");
        // Death does not stop time, because the match goes on for ben.
        Assert.Equal(1f, ana.On(() => Time.TimeScale));
        var rows = ana.On(() => Enumerable.Range(0, screen.gameOverGrid!.ChildCount).Select(i => screen.gameOverGrid.GetChild(i)).ToList());
        string Points(Transform row) => ana.On(() => row.Find("PointsCount")!.SceneObject.GetComponent<Text>()!.Value);
        bool Marked(Transform row, string image) => ana.On(() => row.Find(image)!.SceneObject.GetComponent<Image>()!.Enabled);
        string Name(Transform row) => ana.On(() => row.Find("NameText")!.SceneObject.GetComponent<Text>()!.Value);
        var anaRow = rows.Single(r => Name(r) == "ana");
        var benRow = rows.Single(r => Name(r) == "ben");
        Assert.Equal(2, rows.Count);
        Assert.True(Marked(anaRow, "DeadImage") && !Marked(anaRow, "WinnerImage"));
        Assert.True(Marked(benRow, "WinnerImage") && !Marked(benRow, "DeadImage"));

        // The figure runs down over many frames, hence the longer limit and the wait for the final
        // text.
        Room.RunUntil(() => Points(anaRow) == (balance - 300).ToString(System.Globalization.CultureInfo.InvariantCulture), "ana's row counts down to what she has left", 4000);
        Assert.Equal(ana.CopyOf(benOwn).xPPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), Points(benRow));

        // The menu, and no to the video: only the guns every player starts with are left, in the file too.
        ana.On(screen.OnClick_MainMenu);
        Assert.True(ana.On(() => screen.restoreGunsBar!.ActiveSelf), "the keep-the-guns question comes up");
        ana.On(screen.OnClick_No);
        // Each game of the room has its own temporary paths, so the file is looked up and read
        // while ana's world is current.
        var saved = ana.On(() => SaveFiles.TryLoad(SaveFiles.PathIn(Application.DataPath, SaveFileNames.MultiplayerSettings), out PlayerData_Multiplayer? data) ? data : null);
        Assert.NotNull(saved);
        Assert.Equal([0, 1, 8], saved.gunsAvailable_Multiplayer!.Select((owned, i) => owned ? i : -1).Where(i => i >= 0));
        Assert.Equal(GlobalControl_Multiplayer.ResetHealth, saved.healthPoints_Multiplayer);

        Room.RunUntil(() => ana.On(() => Scenes.ActiveSceneName) == "MainMenu", "ana leaves the room for the menu");
        Assert.False(ana.Service.InRoom);
    }

    /// <summary>
    /// Ana creates the room with one bot, so ben's client holds three characters, of which it
    /// drives one. His own death opens the list there, and the bot's row must carry the localized
    /// bot name.
    /// </summary>
    [Fact]
    public void ABotIsListedAsOneOnTheClientsThatDoNotDriveIt()
    {
        var ana = Room.Join("ana", create: true, bots: 1);
        var ben = Room.Join("ben");
        Room.RunUntil(() => ana.Characters.Count == 3 && ben.Characters.Count == 3, "two players and a bot on both clients");
        var benOwn = ben.Own;
        ben.On(() => benOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.Death)));
        var screen = ben.Find<GameOverScreen_Multiplayer>();
        Room.RunUntil(() => screen.gameOverScreenActive, "ben's game-over screen opens");
        var names = ben.On(() => Enumerable.Range(0, screen.gameOverGrid!.ChildCount)
            .Select(i => screen.gameOverGrid.GetChild(i).Find("NameText")!.SceneObject.GetComponent<Text>()!.Value)
            .Order(StringComparer.Ordinal)
            .ToList());
        string bot = ben.On(() => LocaleText.Get("match_bot"));
        Assert.Equal(new[] { "ana", "ben", bot }.Order(StringComparer.Ordinal), names);
    }

    /// <summary>
    /// Follows gun 5 through the offer: answering yes takes it out of the owned guns and puts it
    /// into GunsOnOffer, and KeepCollectedGuns moves it back, writes the file and clears the offer.
    /// </summary>
    [Fact]
    public void KeepingTheGunsGivesThemUpUntilTheVideoIsWatchedToTheEnd()
    {
        var (ana, _) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        ana.On(() => anaOwn.playerGunsAvailable[5] = true);
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.Death)));
        var screen = ana.Find<GameOverScreen_Multiplayer>();
        Room.RunUntil(() => screen.gameOverScreenActive, "ana's game-over screen opens");
        ana.On(screen.OnClick_PlayAgain);
        ana.On(screen.OnClick_Yes);
        var state = ana.On(() => GlobalControl_Multiplayer.control_multiplayer!);
        Assert.False(state.gunsAvailable_Multiplayer[5], "not kept before the video has paid");
        Assert.True(state.GunsOnOffer![5]);
        Assert.Equal(1, ana.On(() => Preferences.GetInt(GameOverScreen_Multiplayer.GoingFromGameKey)));

        // The reward: the guns come back and are written.
        ana.On(state.KeepCollectedGuns);
        Assert.True(state.gunsAvailable_Multiplayer[5]);
        var saved = ana.On(() => SaveFiles.TryLoad(SaveFiles.PathIn(Application.DataPath, SaveFileNames.MultiplayerSettings), out PlayerData_Multiplayer? data) ? data : null);
        Assert.True(saved!.gunsAvailable_Multiplayer![5]);
        Assert.Null(state.GunsOnOffer);
    }

    /// <summary>
    /// A heal gives 200 health for 200 points. Three hits take ana from 500 to 200, the first heal
    /// lifts her to 400, the second is refused within the 20 seconds, and the third stops at 500
    /// though the full 200 points are paid again.
    /// </summary>
    [Fact]
    public void ASecondHealWithinTheCoolDownIsRefusedWithTheSecondsLeftAndTheMatchNeverStops()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var pause = ana.Find<PauseScreen_Multiplayer>();
        ana.On(() => anaOwn.AddPoints(1000));
        int balance = ana.Control.xPoints;
        for (int i = 0; i < 3; i++)
        {
            ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(HealthBar_Multiplayer.HealthUpdate), 100));
        }

        Room.RunUntil(() => anaOwn.playerHealth == 200, "the hits land");

        ana.On(pause.ShowHealBar);
        Assert.True(pause.paused && pause.healBarShowed);
        ana.On(pause.HealWithPoints);
        // No frame has passed since the click: the heal counts on ana's client at once and reaches
        // ben later.
        Assert.Equal((400, balance - 200), (anaOwn.playerHealth, ana.Control.xPoints));
        Room.RunUntil(() => ben.CopyOf(anaOwn).playerHealth == 400 && ben.CopyOf(anaOwn).xPPoints == balance - 200, "ben sees the heal and the points spent");

        // A few seconds later: refused, with the seconds left of the 20, and nothing taken.
        Room.Step(150);
        ana.On(pause.HealWithPoints);
        Assert.Equal((400, balance - 200), (anaOwn.playerHealth, ana.Control.xPoints));
        // Rounds as the notice does, with halves to the even number, or the two texts could differ
        // by one.
        int left = (int)Math.Round(pause.timerForHeal, MidpointRounding.ToEven);
        // 150 frames are 2.5 seconds, which leaves 17.5 of the 20, and the wait for ben took some
        // frames more, so the rounded value is 17 at most.
        Assert.InRange(left, 1, 17);
        Assert.Equal(ana.On(() => LocaleText.Get("cant_heal")) + " " + left.ToString(System.Globalization.CultureInfo.InvariantCulture), ana.On(() => pause.healNotice!.Value));
        Assert.True(ana.On(() => pause.healNotice!.gameObject.ActiveSelf));
        Assert.Same(pause.buySoundFail, ana.On(() => pause.audioSource!.Clip));
        Assert.Equal(1f, ana.On(() => Time.TimeScale));

        // After the cool-down a heal works again, and stops at the maximum.
        Room.RunUntil(() => pause.healButtonActivated, "the cool-down ends", 1400);
        Assert.False(ana.On(() => pause.healNotice!.gameObject.ActiveSelf), "the cool-down line goes with it");
        ana.On(pause.HealWithPoints);
        Assert.Equal((500, balance - 400), (anaOwn.playerHealth, ana.Control.xPoints));
        ana.On(pause.GoBackFromHeal);
        Assert.False(pause.paused);
    }

    /// <summary>
    /// Stops the server and waits for ana's client to notice. This differs from a cut cable, tested
    /// further down: the menu button comes with the notice, and the text does not speak of
    /// reconnecting.
    /// </summary>
    [Fact]
    public void WhenTheRoomServiceGoesAwayTheMatchSaysSoAndOffersTheMenu()
    {
        var (ana, _) = Room.TwoPlayers();
        var pause = ana.Find<PauseScreen_Multiplayer>();
        Room.Step(10);
        Assert.False(ana.On(() => pause.DiconnectUI!.ActiveSelf));

        Room.Server.Stop();
        Room.RunUntil(() => ana.On(() => pause.DiconnectUI!.ActiveSelf), "the notice comes up", 3000);
        Assert.True(ana.On(() => pause.MenuButton!.ActiveSelf));
        Assert.False(ana.On(() => pause.ReconnectButton!.ActiveSelf), "a reconnect is offered in the menu, not in the arena");
        Assert.Equal(ana.On(() => LocaleText.Get("disconnectui_text_2")), ana.On(() => pause.StatusText!.Value));

        ana.On(pause.OnClick_Menu);
        Room.Step(2);
        Assert.Equal("MainMenu", ana.On(() => Scenes.ActiveSceneName));
    }

    /// <summary>
    /// With late set, the arena runs three frames before the network service starts, so the pause
    /// screen is there before the room is. Leaving must still go through the question and the room
    /// to the menu, and ben's client then counts ana's character as killed.
    /// </summary>
    [Fact]
    public void LeavingFromThePauseMenuGoesToTheMenuAlsoWhenTheRoomCameAfterTheArena()
    {
        var ana = Room.Join("ana", create: true, late: true);
        var ben = Room.Join("ben");
        Room.RunUntil(() => ana.Characters.Count == 2 && ben.Characters.Count == 2, "both characters on both clients");
        var pause = ana.Find<PauseScreen_Multiplayer>();
        ana.On(pause.PauseGame);
        ana.On(pause.MainMenu);
        Assert.True(ana.On(() => pause.questionToMenu!.ActiveSelf));
        ana.On(pause.YesToMenu);
        Room.RunUntil(() => ana.On(() => Scenes.ActiveSceneName) == "MainMenu", "ana goes to the menu once the room lets her go");
        Assert.False(ana.Service.InRoom);
        Room.RunUntil(() => ben.Level.killedPlayers == 1, "her character falls on ben's client");
    }

    /// <summary>
    /// Cuts ben's link without telling either side and lets the connection time out. He must come
    /// back as the same player: same actor number, same character object, points kept and no second
    /// character on ana's client.
    /// </summary>
    [Fact]
    public void APlayerWhoseCableIsPulledGetsHisSeatCharacterAndStateBackWithANoticeMeanwhile()
    {
        var (ana, ben) = Room.TwoPlayers();
        var benPause = ben.Find<PauseScreen_Multiplayer>();
        var benOwn = ben.Level.player!;
        // Kept from before the cut, to tell a resumed seat from a fresh join, which could also end
        // in Ready.
        int actor = ben.On(() => ben.Service.LocalPlayer.ActorNumber);
        ben.On(() => benOwn.AddPoints(120));
        Room.RunUntil(() => ana.CopyOf(benOwn).xPPoints == 120, "ana sees ben's points");

        ben.Sever();
        Room.RunUntil(() => ben.On(() => benPause.DiconnectUI!.ActiveSelf), "ben's notice comes up", 3000);
        Assert.Equal(ben.On(() => LocaleText.Get(PauseScreen_Multiplayer.ReconnectingKey)), ben.On(() => benPause.StatusText!.Value));
        // Unlike when the server stops, the menu button stays hidden while the client is
        // reconnecting.
        Assert.False(ben.On(() => benPause.MenuButton!.ActiveSelf));

        Room.RunUntil(() => ben.On(() => ben.Service.Client.State) == ClientState.Ready, "ben gets back in", 2400);
        Room.RunUntil(() => !ben.On(() => benPause.DiconnectUI!.ActiveSelf), "the notice goes");
        Assert.True(ben.On(() => ben.Service.InRoom));
        Assert.Equal(actor, ben.On(() => ben.Service.LocalPlayer.ActorNumber));
        Assert.Same(benOwn, ben.Level.player);
        // Gives a repeated character or points counted twice time to show up on ana's side before
        // they are ruled out.
        Room.Step(30);
        Assert.Equal(2, ana.Characters.Count);
        Assert.Equal(120, ana.CopyOf(benOwn).xPPoints);

        // And he is live again: his moves reach ana.
        float before = ana.CopyOf(benOwn).transform.Position.X;
        ben.Pad.Horizontal = 1f;
        Room.Step(40);
        ben.Pad.Horizontal = 0f;
        Room.RunUntil(() => ana.CopyOf(benOwn).transform.Position.X > before + 1.5f, "ana sees ben walk again");
    }

    /// <summary>
    /// Goes towards the idle limit three times by setting idleTime to 0.05, which is three frames
    /// of 1/60 second. A button press closes the panel, typing keeps it from opening, and without
    /// either the countdown ends in the menu.
    /// </summary>
    [Fact]
    public void AnIdlePlayerIsAskedThenTakenOutOfTheRoomAndAnyInputKeepsHimIn()
    {
        var (ana, ben) = Room.TwoPlayers();
        var pause = ana.Find<PauseScreen_Multiplayer>();
        ana.On(pause.PauseGame);
        // The 90 idle seconds are not waited out frame by frame: the countdown is moved to its last moment.
        ana.On(() => pause.idleTime = 0.05f);
        Room.RunUntil(() => ana.On(() => pause.TimeOutUI!.ActiveSelf), "the time-out panel comes up");
        Room.Step(30);
        Assert.StartsWith(ana.On(() => LocaleText.Get("disconnected_in")) + " ", ana.On(() => pause.TimeOutTextUI_Text!.Value));

        // A key: the panel goes, the 90 seconds start again, the pause menu and its dimming stay.
        ana.Pad.Held.Add(InputNames.Fire1);
        // The pad reports its buttons when a frame polls it, so the button has to stay held while
        // frames run and is let go afterwards.
        Room.Step(2);
        ana.Pad.Held.Clear();
        Assert.False(ana.On(() => pause.TimeOutUI!.ActiveSelf));
        // Only two frames have passed since the press, so the idle time must lie within a second
        // of its full value, and the countdown must be back at its start.
        Assert.True(pause.idleTime > PauseScreen_Multiplayer.IdleSeconds - 1f);
        Assert.Equal(PauseScreen_Multiplayer.TimeOutSeconds, pause.timer);
        Assert.True(ana.On(() => pause.blackScreen!.ActiveSelf && pause.pauseButtons!.ActiveSelf));
        ana.On(pause.ResumeGame);

        // Typing in the chat bar holds the keys back from the game, and is no idleness either.
        var chat = ana.On(() => ana.Level.chatBar!.GetComponentInChildren<InputField>()!);
        ana.On(chat.Focus);
        ana.On(() => pause.idleTime = 0.05f);
        // Ten frames are about 0.17 seconds, past the 0.05 left, so the panel would be up if
        // typing did not count.
        Room.Step(10);
        Assert.False(ana.On(() => pause.TimeOutUI!.ActiveSelf), "a player typing is there");
        ana.On(chat.OnSubmit);

        // No key for the whole countdown: out of the room, to the menu; the others see the player go.
        ana.On(() => pause.idleTime = 0.05f);
        Room.RunUntil(() => pause.TimeOut, "the countdown runs out", 800);
        Room.RunUntil(() => ana.On(() => Scenes.ActiveSceneName) == "MainMenu", "ana is taken to the menu");
        Room.RunUntil(() => ben.Level.killedPlayers == 1, "ana's character falls on ben's client");
    }

    /// <summary>
    /// Sets a remark, which stays on the speaker's client for seven seconds, against a chat
    /// message, which is sent, plays a sound for the other player and is not replaced by a remark.
    /// </summary>
    [Fact]
    public void ARemarkShowsOnlyOnTheOwnClientNeverOverAChatMessageAndOthersHearTheMessageArrive()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaText = ana.On(() => anaOwn.GetComponent<PlayerText_Multiplayer>()!);
        var anaOnBen = ben.On(() => ben.CopyOf(anaOwn).GetComponent<PlayerText_Multiplayer>()!);
        // Which phrase of the family comes up is left open, so the bubble is checked against all
        // of them in ana's language.
        var healed = ana.On(() => PhraseFamily.AlreadyHealthy.Keys.Select(LocaleText.Get).ToHashSet());
        Room.Step(5);

        ana.On(anaText.AlreadyHealthy);
        Assert.True(ana.On(() => anaText.chatBubble!.ActiveSelf));
        Assert.Contains(ana.On(() => anaText.playerTextComponent!.Text), healed);
        Room.Step(30);
        Assert.False(ben.On(() => anaOnBen.chatBubble!.ActiveSelf), "a remark is not sent");

        // A remark goes after 7 s.
        Room.RunUntil(() => !ana.On(() => anaText.chatBubble!.ActiveSelf), "the remark goes", 7 * 60 + 10);

        var input = ana.On(() => ana.Level.chatBar!.GetComponentInChildren<InputField>()!);
        ana.On(() => input.Value = "hold the door");
        ana.On(ana.Level.SendText);
        Room.RunUntil(() => anaOnBen.chatText!.Text == "hold the door", "ben sees ana's message");
        var speech = anaText.speechSound;
        Assert.NotNull(speech);
        // Both worlds run on the same loaded content, so the clip on ben's client can be the very
        // object read from ana's character.
        Assert.Same(speech, ben.On(() => SoundManager.instance!.playerEfxSource!.Clip));
        Assert.NotSame(speech, ana.On(() => SoundManager.instance!.playerEfxSource!.Clip));

        // The message is not talked over; the skip button shows while a bubble does and takes it away.
        ana.On(anaText.AlreadyWithShield);
        Assert.Equal("hold the door", ana.On(() => anaText.chatText!.Text));
        Room.Step(2);
        var skip = ben.On(() => ben.Find<PauseScreen_Multiplayer>().textSkipButton!);
        Assert.True(ben.On(() => skip.ActiveSelf));
        ben.On(ben.Find<PauseScreen_Multiplayer>().SkipPlayerText);
        Assert.False(ben.On(() => anaOnBen.chatBubble!.ActiveSelf || skip.ActiveSelf));
    }

    /// <summary>
    /// Calls that would kill ana or take her points if they were accepted: outright deaths, health
    /// set to zero, a hit one above the largest allowed, and a negative sum of points.
    /// </summary>
    public static TheoryData<string, object[]> RogueDeaths => new()
    {
        { nameof(PlayerController_Multiplayer.Die), [] },
        { nameof(HealthBar_Multiplayer.Death), [] },
        { nameof(PlayerController_Multiplayer.SyncPlayerHealth), [0] },
        { nameof(PlayerController_Multiplayer.SyncHealthPlayer), [0] },
        { nameof(HealthBar_Multiplayer.HealthUpdate), [PlayerController_Multiplayer.LargestHit + 1] },
        { nameof(PlayerController_Multiplayer.AddSyncPoints), [-5000] },
    };

    /// <summary>
    /// Ben sends the call on his copy of ana's character, to all clients, and her health, points
    /// and screens must stay as they were. She gets 400 points first, so that the 300 a death costs
    /// would show in her balance.
    /// </summary>
    [Theory]
    [MemberData(nameof(RogueDeaths))]
    public void ARogueClientCannotKillAnotherOrOpenHisScreens(string method, object[] arguments)
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        ana.On(() => anaOwn.AddPoints(400));
        int balance = ana.Control.xPoints;
        Room.Step(20);

        ben.On(() => ben.CopyOf(anaOwn).networkView!.Call(method, CallTarget.All, true, arguments));
        // Ana's own call after it marks when anything ben sent would have landed.
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 4));
        Room.RunUntil(() => ben.CopyOf(anaOwn).killedEnemies == 4, "ana's own call arrives");
        // The link may reorder what it carries, so more frames follow the marker before anything
        // is ruled out.
        Room.Step(200);

        Assert.False(anaOwn.died || ben.CopyOf(anaOwn).died);
        Assert.False(ana.Level.playerIsDead);
        Assert.False(ana.Find<GameOverScreen_Multiplayer>().gameOverScreenActive);
        Assert.Equal(balance, ana.Control.xPoints);
        Assert.Equal(GlobalControl_Multiplayer.ResetHealth, anaOwn.playerHealth);
        Assert.Equal(balance, ben.CopyOf(anaOwn).xPPoints);
    }
}
