namespace Vexmire.Rooms.Client;

/// <summary>Why a client is no longer connected.</summary>
public enum DisconnectCause
{
    /// <summary>The game asked for it.</summary>
    ClientRequest,

    /// <summary>No server answered at the address.</summary>
    ConnectionFailed,

    /// <summary>The connection dropped and could not be restored.</summary>
    ConnectionLost,

    /// <summary>The server closed the connection; <see cref="RoomClient.LastError"/> says why.</summary>
    ServerClosed,

    /// <summary>The server turned the connection down; <see cref="RoomClient.LastError"/> says why.</summary>
    Rejected,

    /// <summary>The grace window passed, or the server no longer knew the reconnect token.</summary>
    RejoinFailed,

    /// <summary>The settings could not be used (empty address, bad port).</summary>
    InvalidSettings,
}
