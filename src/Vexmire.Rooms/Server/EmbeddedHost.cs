namespace Vexmire.Rooms.Server;

/// <summary>
/// The default way to play online: the hosting game runs the server in-process on the fixed port. When another game
/// on this machine already holds the port, no server is started and the client simply connects to that one.
/// </summary>
public sealed class EmbeddedHost : IDisposable
{
    private EmbeddedHost(RoomServer? server, int port)
    {
        Server = server;
        Port = port;
    }

    /// <summary>The server this game runs, or null when it joined another game's server.</summary>
    public RoomServer? Server { get; }

    /// <summary>Whether this game hosts.</summary>
    public bool IsHosting => Server is not null;

    /// <summary>Loopback address to connect this game's client to.</summary>
    public string Address => "127.0.0.1";

    /// <summary>The port to connect to.</summary>
    public int Port { get; }

    /// <summary>Starts a server on a background thread, or finds the port taken and joins whoever holds it.</summary>
    public static EmbeddedHost StartOrJoin(RoomServerSettings settings)
    {
        var server = new RoomServer(settings);
        if (server.Start())
        {
            server.RunInBackground();
            return new EmbeddedHost(server, server.Port);
        }

        server.Dispose();
        (settings.Log ?? RoomsLog.Write)(RoomsLogLevel.Info, $"port {settings.Port} is taken, probably by another game on this machine; joining its server");
        return new EmbeddedHost(null, settings.Port);
    }

    /// <summary>Stops the server if this game runs one.</summary>
    public void Dispose() => Server?.Dispose();
}
