using Vexmire.Engine.Core;

namespace Vexmire.Tests.Game.State;

/// <summary>Collects the log lines that mention one text (a test's own folder), since other tests log at the same time.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];
    private readonly IDisposable _sink;

    public LogCapture(string mentioning)
    {
        _sink = Log.AddSink((level, message) =>
        {
            if (message.Contains(mentioning, StringComparison.Ordinal))
            {
                lock (_lines)
                {
                    _lines.Add((level, message));
                }
            }
        });
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => _sink.Dispose();
}
