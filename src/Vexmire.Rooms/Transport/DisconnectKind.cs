namespace Vexmire.Rooms.Transport;

/// <summary>How a connection ended, as the transport saw it.</summary>
public enum DisconnectKind : byte
{
    /// <summary>The other side closed it on purpose; the reason byte says why.</summary>
    Closed,

    /// <summary>This side closed it.</summary>
    ClosedLocally,

    /// <summary>Nothing was heard for too long.</summary>
    Timeout,

    /// <summary>The connection was never made.</summary>
    ConnectionFailed,

    /// <summary>The server turned the connection request down; the reason byte says why.</summary>
    Rejected,
}
