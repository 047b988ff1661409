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
/// The process-wide log: the console plus, once <see cref="OpenFile"/> or <see cref="OpenRunFile(string, string, int)"/>
/// is called, a file in the data folder.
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
    private static string? _filePath;
    private static long _fileBytes;

    /// <summary>
    /// Size at which the log file is rotated: it moves aside as <c>NAME.1</c> (an older <c>NAME.1</c> becomes
    /// <c>NAME.2</c>, and so on) and a fresh file takes its place. One run can therefore never hold more than
    /// (<see cref="RotatedFilesKept"/> + 1) times this on disk, however much is logged.
    /// </summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>The rotation size a run starts with: 16 MiB.</summary>
    public const long DefaultMaxFileBytes = 16 * 1024 * 1024;

    /// <summary>How many rotated pieces of the log file are kept beside it; older ones are deleted.</summary>
    public static int RotatedFilesKept { get; set; } = DefaultRotatedFilesKept;

    /// <summary>The rotated pieces a run starts by keeping.</summary>
    public const int DefaultRotatedFilesKept = 3;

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

            if (_file is not null)
            {
                _file.WriteLine(line);
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + _file.NewLine.Length;
                if (_fileBytes >= MaxFileBytes)
                {
                    RotateFile();
                }
            }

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
            var writer = OpenWriter(path);
            lock (Gate)
            {
                _file?.Dispose();
                _file = writer;
                _filePath = path;
                _fileBytes = writer.BaseStream.Length;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"log: cannot open {path}: {e.Message}");
            return false;
        }
    }

    private static StreamWriter OpenWriter(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete)) { AutoFlush = true };

    /// <summary>Moves the full file aside and starts an empty one; called under <see cref="Gate"/>.</summary>
    private static void RotateFile()
    {
        string path = _filePath!;
        try
        {
            _file!.Dispose();
            _file = null;
            int kept = Math.Max(0, RotatedFilesKept);
            if (kept == 0)
            {
                File.Delete(path);
            }
            else
            {
                File.Delete($"{path}.{kept}");
                for (int i = kept - 1; i >= 1; i--)
                {
                    if (File.Exists($"{path}.{i}"))
                    {
                        File.Move($"{path}.{i}", $"{path}.{i + 1}");
                    }
                }

                File.Move(path, $"{path}.1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log cannot report on itself from inside a write; standard error is what is left.
            System.Console.Error.WriteLine($"log: cannot rotate {path}: {e.Message}");
        }

        try
        {
            _file = OpenWriter(path);
            _fileBytes = _file.BaseStream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"log: cannot reopen {path}: {e.Message}; the log goes on on the console only");
            _file = null;
            _filePath = null;
        }
    }

    /// <summary>How many run logs <see cref="OpenRunFile(string, string, int)"/> keeps in a folder by default.</summary>
    public const int RunFilesKept = 5;

    /// <summary>
    /// Starts this run's own log file in <paramref name="folder"/>, named <c>PREFIX-yyyyMMdd-HHmmss-PID.log</c>,
    /// and deletes the oldest files of that prefix beyond <paramref name="keep"/> (this one included). Returns
    /// the file's path, or null when it cannot be opened (the console log goes on).
    /// </summary>
    /// <remarks>Each run has a file of its own because two games may share one data folder: appending to one
    /// common file would interleave their lines. A run that logs a lot rotates its file by size
    /// (<see cref="MaxFileBytes"/>), and pruning an old run takes its rotated pieces with it.</remarks>
    public static string? OpenRunFile(string folder, string prefix, int keep = RunFilesKept) =>
        OpenRunFile(folder, prefix, keep, Platform.WallClock.UtcNow, Environment.ProcessId);

    internal static string? OpenRunFile(string folder, string prefix, int keep, System.DateTime startedUtc, int processId)
    {
        string name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{prefix}-{startedUtc:yyyyMMdd-HHmmss}-{processId}.log");
        string path = Path.Combine(folder, name);
        if (!OpenFile(path))
        {
            return null;
        }

        PruneRunFiles(folder, prefix, keep, path);
        return path;
    }

    /// <summary>The run logs of <paramref name="prefix"/> in <paramref name="folder"/>, oldest first.</summary>
    public static List<string> RunFiles(string folder, string prefix)
    {
        try
        {
            // The time stamp is fixed-width and comes first, so the names sort by start time.
            var files = Directory.GetFiles(folder, prefix + "-*.log")
                .Where(f => IsRunFileName(Path.GetFileName(f), prefix))
                .ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"log: cannot list {folder}: {e.Message}");
            return [];
        }
    }

    private static bool IsRunFileName(string name, string prefix)
    {
        // prefix-yyyyMMdd-HHmmss-PID.log: another prefix that merely starts the same ("vexmire-old-…") is not ours.
        string rest = name[(prefix.Length + 1)..^".log".Length];
        return rest.Length > 16 && rest[8] == '-' && rest[15] == '-'
            && rest.Remove(15, 1).Remove(8, 1).All(char.IsAsciiDigit);
    }

    private static void PruneRunFiles(string folder, string prefix, int keep, string current)
    {
        var old = RunFiles(folder, prefix);
        old.RemoveAll(f => string.Equals(Path.GetFullPath(f), Path.GetFullPath(current), StringComparison.Ordinal));
        for (int i = 0; i < old.Count - Math.Max(0, keep - 1); i++)
        {
            try
            {
                // Another game may still be writing the file; on Linux it keeps its open handle and loses nothing.
                File.Delete(old[i]);
                foreach (string piece in Directory.GetFiles(folder, Path.GetFileName(old[i]) + ".*"))
                {
                    File.Delete(piece);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warning($"log: cannot delete the old log {old[i]}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Logs an exception nothing else caught, with its stack, and flushes the console and the file: the process
    /// may be about to end, and this line is what is left to find the fault by.
    /// </summary>
    public static void Crash(string where, object? exception)
    {
        Write(LogLevel.Error, $"crash: {where}: {exception}");
        Flush();
    }

    /// <summary>Pushes everything written so far to the console and the file.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try
            {
                System.Console.Error.Flush();
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Nothing sensible is left to report a failing flush to.
            }
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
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
