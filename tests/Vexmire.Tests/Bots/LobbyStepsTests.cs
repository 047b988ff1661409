/*
 * Checks two decisions of the online bot from plain values, with no world or network: which button
 * to press next in the lobby, and when a room's creator takes the room as complete. Each has a
 * table of cases and one theory method that passes a row to LobbySteps.Next or to
 * OnlineAutoplaySettings.Settled and compares the answer. A LobbyView row leaves out the fields
 * that keep their defaults, so it names little more than what decides its case.
 */
using Vexmire.Bots;

namespace Vexmire.Tests.Bots;

/// <summary>The online bot's next press in the lobby, from what is on screen.</summary>
public sealed class LobbyStepsTests
{
    /// <summary>
    /// Neighbouring rows differ in few fields and so fix the order of the rules. A listed room wins
    /// over a wait that has run out. Bots come before the start: with 2 seats taken and 0 of 2 bots
    /// in, the master adds one, but with 4 taken it starts although only 1 of 3 is seated. Start
    /// needs the master, StartShown and Settled together; with any of them missing the step is
    /// Wait.
    /// </summary>
    public static TheoryData<string, LobbyView, LobbyStep> Cases => new()
    {
        { "no panel yet", new LobbyView(LobbyScreen.None, Connected: true), LobbyStep.Wait },
        { "connect screen before the server answers", new LobbyView(LobbyScreen.Connect, Connected: false), LobbyStep.Wait },
        { "connect screen, answered", new LobbyView(LobbyScreen.Connect, Connected: true), LobbyStep.NewGame },
        { "create or join: looks for a room first", new LobbyView(LobbyScreen.CreateOrJoin, true), LobbyStep.JoinGame },
        { "create or join after an empty list", new LobbyView(LobbyScreen.CreateOrJoin, true, GaveUpJoining: true), LobbyStep.CreateGame },
        { "a room is listed", new LobbyView(LobbyScreen.RoomList, true, RoomsListed: 1), LobbyStep.JoinRoom },
        { "a room listed just as the wait ran out", new LobbyView(LobbyScreen.RoomList, true, RoomsListed: 2, ListWatchedLongEnough: true), LobbyStep.JoinRoom },
        { "empty list, still watching", new LobbyView(LobbyScreen.RoomList, true), LobbyStep.Wait },
        { "empty list, watched long enough", new LobbyView(LobbyScreen.RoomList, true, ListWatchedLongEnough: true), LobbyStep.LeaveRoomList },
        { "host screen", new LobbyView(LobbyScreen.HostGame, true), LobbyStep.CreateRoom },
        { "character panel showing the one wanted", new LobbyView(LobbyScreen.Character, true, CharacterShown: 2, CharacterWanted: 2), LobbyStep.Ready },
        { "character panel showing another", new LobbyView(LobbyScreen.Character, true, CharacterShown: 0, CharacterWanted: 3), LobbyStep.NextCharacter },
        { "a joiner waits for the master", new LobbyView(LobbyScreen.Players, true, StartShown: true, Settled: true), LobbyStep.Wait },
        { "master seats the bots asked for", new LobbyView(LobbyScreen.Players, true, IsMaster: true, Seats: 2, BotsSeated: 0, BotsWanted: 2), LobbyStep.AddBot },
        { "master with no seat left adds no bot", new LobbyView(LobbyScreen.Players, true, IsMaster: true, Seats: 4, BotsSeated: 1, BotsWanted: 3, StartShown: true, Settled: true), LobbyStep.Start },
        { "master with its bots, not everyone ready", new LobbyView(LobbyScreen.Players, true, IsMaster: true, Seats: 3, BotsSeated: 1, BotsWanted: 1, Settled: true), LobbyStep.Wait },
        { "master, all ready, someone just came in", new LobbyView(LobbyScreen.Players, true, IsMaster: true, Seats: 2, StartShown: true, Settled: false), LobbyStep.Wait },
        { "master, all ready, the room settled", new LobbyView(LobbyScreen.Players, true, IsMaster: true, Seats: 3, StartShown: true, Settled: true), LobbyStep.Start },
    };

    /// <summary>
    /// The situation text takes no part in the decision. It goes into the failure message, which is
    /// why this uses Assert.True with a message and not Assert.Equal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheNextPressFollowsFromTheScreen(string situation, LobbyView view, LobbyStep expected)
    {
        Assert.True(expected == LobbySteps.Next(view), $"{situation}: wanted {expected}, got {LobbySteps.Next(view)}");
    }

    /// <summary>Players wanted (0: none named), players in, seconds since the last came or went, and whether the
    /// creator takes the room as complete.</summary>
    public static TheoryData<int, int, float, bool> Settling => new()
    {
        { 0, 2, 4.9f, false },
        { 0, 2, 5f, true },
        { 0, 1, 60f, true },
        { 4, 3, 60f, false },
        { 4, 4, 0f, true },
        { 2, 3, 0f, true },
    };

    /// <summary>
    /// With no number named, only the quiet time counts, and the bound is inclusive: 4.9 s is too
    /// short, 5 s is enough, even for a player alone. With a number named, the quiet time is
    /// ignored: 3 of 4 players still wait after 60 s, while 4 of 4, or 3 where 2 were wanted, are
    /// complete at 0 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Settling))]
    public void TheRoomIsCompleteAfterAQuietSpellOrOnceThePlayersAskedForAreIn(int wanted, int players, float quiet, bool settled)
    {
        Assert.Equal(settled, new OnlineAutoplaySettings { PlayersWanted = wanted }.Settled(players, quiet));
    }
}
