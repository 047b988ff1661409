namespace Vexmire.Rooms.Client;

/// <summary>Where and how a client connects.</summary>
public sealed record RoomClientSettings
{
    /// <summary>Host name or IP of the server; the embedded host is on this machine's loopback.</summary>
    public string ServerAddress { get; init; } = "127.0.0.1";

    /// <summary>UDP port of the server.</summary>
    public int Port { get; init; } = 27015;

    /// <summary>Nickname to start with (at most 16 characters; control characters are stripped).</summary>
    public string NickName { get; init; } = string.Empty;

    /// <summary>Try to get the room place back after a dropped connection.</summary>
    public bool AutoReconnect { get; init; } = true;

    /// <summary>How long to keep trying; the server holds the place for its own grace window (30 s by default).</summary>
    public int ReconnectWindowMilliseconds { get; init; } = 30_000;

    /// <summary>Pause between reconnect attempts.</summary>
    public int ReconnectRetryMilliseconds { get; init; } = 1_000;

    /// <summary>Position updates a second sent for each owned object.</summary>
    public int StreamRate { get; init; } = 20;
}
