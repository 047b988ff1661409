using System.Globalization;
using System.Net;

namespace Vexmire.Rooms.Server;

/// <summary>
/// Keeps what clients make the server say within a budget, per source address and in all, and sums up what it held
/// back once a second ("… 52,000 more from 10.0.0.9").
/// </summary>
/// <remarks>
/// Throttling by address rather than by connection is the point: a flood of new connections, each saying one
/// thing and going, never trips a per-connection limit. The table of addresses is emptied every second and capped
/// within it, so a flood from spoofed addresses costs a bounded amount of memory too; past the cap, lines are only
/// counted.
/// </remarks>
internal sealed class LogThrottle(int linesPerAddress, int linesInAll)
{
    /// <summary>Addresses tracked within one second.</summary>
    private const int MaxAddresses = 1_024;

    /// <summary>Addresses named in one second's summary; the rest are summed up in one line.</summary>
    private const int MaxSummaryLines = 8;

    private readonly Dictionary<IPAddress, Source> _sources = [];
    private long _second = long.MinValue;
    private int _linesThisSecond;
    private long _untracked;

    /// <summary>Whether a line about <paramref name="address"/> may be written now; otherwise it is counted.</summary>
    /// <param name="summaries">Receives the summary of the previous second when this call starts a new one.</param>
    public bool Allow(IPAddress address, long nowMilliseconds, Action<string> summaries)
    {
        Roll(nowMilliseconds, summaries);
        if (!_sources.TryGetValue(address, out var source))
        {
            if (_sources.Count >= MaxAddresses)
            {
                _untracked++;
                return false;
            }

            _sources[address] = source = new Source();
        }

        if (source.Lines >= linesPerAddress || _linesThisSecond >= linesInAll)
        {
            source.Suppressed++;
            return false;
        }

        source.Lines++;
        _linesThisSecond++;
        return true;
    }

    /// <summary>Starts a new second when the clock has moved on, writing what the last one held back.</summary>
    public void Roll(long nowMilliseconds, Action<string> summaries)
    {
        var second = nowMilliseconds / 1000;
        if (second == _second)
        {
            return;
        }

        _second = second;
        _linesThisSecond = 0;
        var named = 0;
        var otherAddresses = 0;
        var otherLines = _untracked;
        foreach (var (address, source) in _sources)
        {
            if (source.Suppressed == 0)
            {
                continue;
            }

            if (named < MaxSummaryLines)
            {
                named++;
                summaries(string.Create(CultureInfo.InvariantCulture, $"… {source.Suppressed:N0} more from {address}"));
            }
            else
            {
                otherAddresses++;
                otherLines += source.Suppressed;
            }
        }

        if (otherLines > 0)
        {
            summaries(string.Create(CultureInfo.InvariantCulture, $"… {otherLines:N0} more from {(otherAddresses > 0 ? $"{otherAddresses:N0} other addresses" : "other addresses")}"));
        }

        _sources.Clear();
        _untracked = 0;
    }

    private sealed class Source
    {
        public int Lines { get; set; }

        public long Suppressed { get; set; }
    }
}
