namespace Vexmire.Rooms.Client;

/// <summary>Where a client's connection stands.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and through the handshake: requests may be made.</summary>
    Ready,

    /// <summary>The connection dropped while in a room; the client is trying to get its place back.</summary>
    Reconnecting,
}
