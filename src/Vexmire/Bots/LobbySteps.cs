namespace Vexmire.Bots;

/// <summary>The lobby panel in front of the player, as a player sees it.</summary>
public enum LobbyScreen
{
    /// <summary>The lobby is not open yet, or a panel is on its way in or out.</summary>
    None,
    Connect,
    CreateOrJoin,
    RoomList,
    HostGame,
    Character,
    Players,
}

/// <summary>What a bot presses next in the lobby.</summary>
public enum LobbyStep
{
    /// <summary>Nothing this time: the lobby is busy, or it is someone else's move.</summary>
    Wait,

    /// <summary>The connect screen's New game: on to create-or-join.</summary>
    NewGame,

    /// <summary>Create-or-join's Join: the room list.</summary>
    JoinGame,

    /// <summary>The first room of the list.</summary>
    JoinRoom,

    /// <summary>Back from an empty room list, to create a room instead.</summary>
    LeaveRoomList,

    /// <summary>Create-or-join's Create: the host screen.</summary>
    CreateGame,

    /// <summary>The host screen's Create room.</summary>
    CreateRoom,

    /// <summary>The character panel's next character.</summary>
    NextCharacter,

    /// <summary>The character panel's Ready.</summary>
    Ready,

    /// <summary>The master's Add bot.</summary>
    AddBot,

    /// <summary>The master's Start.</summary>
    Start,
}

/// <summary>What the lobby bot reads off the screen (and remembers) before each press.</summary>
/// <param name="Screen">The panel in front.</param>
/// <param name="Connected">The room service has answered.</param>
/// <param name="RoomsListed">Room buttons on the list.</param>
/// <param name="GaveUpJoining">The list was watched long enough and stayed empty: this bot creates the room.</param>
/// <param name="ListWatchedLongEnough">The room list has been up long enough to trust that it is empty.</param>
/// <param name="IsMaster">This player holds the room.</param>
/// <param name="Seats">Seats taken, players and bots.</param>
/// <param name="MaxSeats">Seats in the room.</param>
/// <param name="BotsSeated">Bots this master has seated.</param>
/// <param name="BotsWanted">Bots asked for on the command line.</param>
/// <param name="StartShown">The Start button is up: everyone is ready.</param>
/// <param name="Settled">No one has come in for a while: the room has everyone it will get.</param>
/// <param name="CharacterShown">The character on show in the character panel.</param>
/// <param name="CharacterWanted">The character this bot plays (one it owns).</param>
public readonly record struct LobbyView(
    LobbyScreen Screen,
    bool Connected,
    int RoomsListed = 0,
    bool GaveUpJoining = false,
    bool ListWatchedLongEnough = false,
    bool IsMaster = false,
    int Seats = 1,
    int MaxSeats = 4,
    int BotsSeated = 0,
    int BotsWanted = 0,
    bool StartShown = false,
    bool Settled = false,
    int CharacterShown = 0,
    int CharacterWanted = 0);

/// <summary>The lobby bot's choice of its next press, from what is on screen: join an open room when there is
/// one, else create one; ready up; the master seats its bots and starts once the room has settled.</summary>
public static class LobbySteps
{
    public static LobbyStep Next(LobbyView view) => view.Screen switch
    {
        LobbyScreen.Connect => view.Connected ? LobbyStep.NewGame : LobbyStep.Wait,
        LobbyScreen.CreateOrJoin => view.GaveUpJoining ? LobbyStep.CreateGame : LobbyStep.JoinGame,
        LobbyScreen.RoomList => view.RoomsListed > 0 ? LobbyStep.JoinRoom
            : view.ListWatchedLongEnough ? LobbyStep.LeaveRoomList
            : LobbyStep.Wait,
        LobbyScreen.HostGame => LobbyStep.CreateRoom,
        LobbyScreen.Character => view.CharacterShown == view.CharacterWanted ? LobbyStep.Ready : LobbyStep.NextCharacter,
        LobbyScreen.Players => PlayersStep(view),
        _ => LobbyStep.Wait,
    };

    private static LobbyStep PlayersStep(LobbyView view)
    {
        if (!view.IsMaster)
        {
            return LobbyStep.Wait;
        }

        if (view.BotsSeated < view.BotsWanted && view.Seats < view.MaxSeats)
        {
            return LobbyStep.AddBot;
        }

        // The room's creator waits for the others dialling in at the same time: starting at the first who is
        // ready would leave the rest to a room of their own.
        return view.StartShown && view.Settled ? LobbyStep.Start : LobbyStep.Wait;
    }
}
