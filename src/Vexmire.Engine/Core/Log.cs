namespace Vexmire.Engine.Core;

/// <summary>Severity of a <see cref="Log"/> line.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The process-wide log: the console plus, once <see cref="OpenFile"/> is called, a file in the data folder.
/// Tests can capture lines with <see cref="AddSink"/>.
/// </summary>
/// <remarks>
/// Logging is process-wide rather than per world on purpose: several worlds in one test write to one stream,
/// and each line a world writes carries nothing world-specific that would need separating.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<(Action<LogLevel, string> Sink, int Thread)> Sinks = [];
    private static StreamWriter? _file;

    /// <summary>Lines below this level are dropped. Defaults to <see cref="LogLevel.Info"/>.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error. Tests switch this off.</summary>
    public static bool Console { get; set; } = true;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        string line = $"{Stamp()} {Tag(level)} {message}";
        (Action<LogLevel, string> Sink, int Thread)[] sinks;
        lock (Gate)
        {
            if (Console)
            {
                System.Console.Error.WriteLine(line);
            }

            _file?.WriteLine(line);
            sinks = Sinks.Count == 0 ? [] : [.. Sinks];
        }

        int thread = Environment.CurrentManagedThreadId;
        foreach (var (sink, only) in sinks)
        {
            if (only == AnyThread || only == thread)
            {
                sink(level, message);
            }
        }
    }

    private const int AnyThread = -1;

    /// <summary>Adds a sink that receives every line that passes <see cref="MinimumLevel"/>; dispose to remove it.</summary>
    /// <param name="sink">Receives the level and the message.</param>
    /// <param name="thisThreadOnly">Only lines written on the calling thread: a test stepping its own world hears
    /// its own world, not the tests running beside it.</param>
    public static IDisposable AddSink(Action<LogLevel, string> sink, bool thisThreadOnly = false)
    {
        var entry = (sink, thisThreadOnly ? Environment.CurrentManagedThreadId : AnyThread);
        lock (Gate)
        {
            Sinks.Add(entry);
        }

        return new SinkHandle(entry);
    }

    /// <summary>Appends to <paramref name="path"/> from now on, creating its folder. Returns false when it cannot.</summary>
    public static bool OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            lock (Gate)
            {
                _file?.Dispose();
                _file = writer;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"log: cannot open {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Stamp() => Platform.WallClock.UtcNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DBG",
        LogLevel.Info => "INF",
        LogLevel.Warning => "WRN",
        _ => "ERR",
    };

    private sealed class SinkHandle((Action<LogLevel, string> Sink, int Thread) entry) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Sinks.Remove(entry);
            }
        }
    }
}
