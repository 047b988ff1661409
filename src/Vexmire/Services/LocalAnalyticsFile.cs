using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexmire.Engine.Core;

namespace Vexmire.Services;

/// <summary>
/// Appends each event as one JSON line, <c>{"time":"2026-05-01T10:00:00.000Z","event":"Start_New_Game"}</c>, to a
/// file in the data folder. The player can read it, delete it, or switch it off; it never leaves the machine.
/// </summary>
/// <remarks>The file stops growing at <see cref="MaxBytes"/>: a curious player's log, not a disk filler. A write that
/// fails is logged once and the game goes on.</remarks>
public sealed class LocalAnalyticsFile(string path, Func<DateTime> utcNow) : IAnalyticsSink
{
    public const long MaxBytes = 1 << 20;

    private bool _failureLogged;

    public string Path { get; } = path;

    public int CheckDependencies()
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            return folder is not null && Directory.Exists(folder) ? AnalyticsEvents.Available : AnalyticsEvents.Unavailable;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return AnalyticsEvents.Unavailable;
        }
    }

    public void LogEvent(string name)
    {
        string line = Line(name, utcNow());
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length + line.Length > MaxBytes)
            {
                Fail($"it has reached {MaxBytes} bytes; delete it to keep new events");
                return;
            }

            File.AppendAllText(Path, line, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>The line an event is kept as, line break included.</summary>
    public static string Line(string name, DateTime utc)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private void Fail(string reason)
    {
        if (!_failureLogged)
        {
            _failureLogged = true;
            Log.Warning($"analytics: cannot add to {Path}: {reason}");
        }
    }
}
