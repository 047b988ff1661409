namespace Vexmire.Rooms;

/// <summary>
/// The room service's only logging hook. The service cannot see the engine's log, so the game points
/// <see cref="Sink"/> at it; until then lines go to standard error.
/// </summary>
public static class RoomsLog
{
    private static volatile Action<RoomsLogLevel, string> _sink = WriteToStandardError;

    /// <summary>Where log lines go. Called from the server's thread as well as the game's, so it must be thread-safe.</summary>
    public static Action<RoomsLogLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToStandardError;
    }

    /// <summary>Lines below this level are dropped before formatting reaches the sink.</summary>
    public static RoomsLogLevel MinimumLevel { get; set; } = RoomsLogLevel.Info;

    /// <summary>Writes one line to the sink.</summary>
    public static void Write(RoomsLogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        try
        {
            _sink(level, message);
        }
        catch
        {
            // A failing sink must never take the network loop down with it.
        }
    }

    private static void WriteToStandardError(RoomsLogLevel level, string message) =>
        Console.Error.WriteLine($"[rooms {level.ToString().ToLowerInvariant()}] {message}");
}
