using System.Globalization;

namespace Vexmire.Rooms.Server;

/// <summary>
/// The server on its own, for the game's <c>--server [--port P]</c> option: binds, logs, prints a status line
/// at an interval and runs until cancelled.
/// </summary>
public static class DedicatedServer
{
    /// <summary>Runs a server until <paramref name="cancellation"/> fires.</summary>
    /// <param name="settings">Server settings; a dedicated server usually binds <see cref="System.Net.IPAddress.Any"/> to serve the LAN.</param>
    /// <param name="cancellation">Stops the server (Ctrl+C in the game's Program).</param>
    /// <param name="statusIntervalMilliseconds">How often the status line is logged.</param>
    /// <returns>0 after a clean stop; 1 when the port could not be bound.</returns>
    public static int Run(RoomServerSettings settings, CancellationToken cancellation, int statusIntervalMilliseconds = 10_000)
    {
        var log = settings.Log ?? RoomsLog.Write;
        using var server = new RoomServer(settings);
        if (!server.Start())
        {
            log(RoomsLogLevel.Error, $"cannot listen on UDP port {settings.Port}: it is in use or not allowed");
            return 1;
        }

        log(RoomsLogLevel.Info, $"dedicated room server '{settings.ServerName}' running on port {server.Port}; stop with Ctrl+C");
        var nextStatus = Environment.TickCount64 + statusIntervalMilliseconds;
        var rooms = 0;
        while (!cancellation.IsCancellationRequested)
        {
            var busy = server.Update();
            if (server.RoomCount == 0 && rooms > 0)
            {
                LogMemory(log);
            }

            rooms = server.RoomCount;
            if (Environment.TickCount64 >= nextStatus)
            {
                nextStatus += statusIntervalMilliseconds;
                log(RoomsLogLevel.Info, "status: " + server.Status);
            }

            if (!busy)
            {
                cancellation.WaitHandle.WaitOne(1);
            }
        }

        log(RoomsLogLevel.Info, "room server stopping");
        server.Stop();
        return 0;
    }

    /// <summary>
    /// The server's memory once its last room has closed, after a full collection: with no room open, whatever it
    /// still holds is its own, so a soak compares these lines from match to match to find a leak.
    /// </summary>
    private static void LogMemory(Action<RoomsLogLevel, string> log)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        log(RoomsLogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"no room open: managed memory {managed / 1024} KiB after a full collection, working set {Environment.WorkingSet / 1024} KiB"));
    }
}
