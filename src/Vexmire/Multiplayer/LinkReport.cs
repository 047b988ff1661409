using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Multiplayer;

/// <summary>What one player's link to the room service looks like from his end: round trip, jitter and loss.</summary>
public readonly record struct LinkFigures(int PingMilliseconds, int JitterMilliseconds, float LossPercent);

/// <summary>
/// How each player tells the room what his link to the room service is like: a player property, set by himself
/// every few seconds, that every member reads for the network panel. The room lets a player set only his own
/// properties, so no one can report for another; what a report says is still only that player's word, and
/// one that is not three figures within their bounds is shown as unknown.
/// </summary>
public static class LinkReport
{
    /// <summary>The player property: an int array of the round trip (ms), the jitter (ms) and the loss in
    /// tenths of a percent.</summary>
    public const string Property = "LinkQuality";

    /// <summary>Seconds between two reports of one player.</summary>
    public const float IntervalSeconds = 2f;

    /// <summary>The largest round trip or jitter a report may give; a link slower than ten seconds is gone.</summary>
    public const int MaxMilliseconds = 10_000;

    /// <summary>All packets lost, in tenths of a percent.</summary>
    public const int MaxLossTenths = 1000;

    /// <summary>The figures of a measured link, rounded and kept within the bounds.</summary>
    public static LinkFigures Of(NetworkQuality quality) => new(
        Whole(quality.PingMilliseconds, MaxMilliseconds),
        Whole(quality.JitterMilliseconds, MaxMilliseconds),
        Whole(quality.LossPercent * 10f, MaxLossTenths) / 10f);

    /// <summary>The property value that reports <paramref name="figures"/>.</summary>
    public static NetValue Encode(LinkFigures figures) =>
        NetValue.FromIntArray([figures.PingMilliseconds, figures.JitterMilliseconds, (int)MathF.Round(figures.LossPercent * 10f)]);

    /// <summary>Reads a report: false when there is none, or it is not three figures within their bounds.</summary>
    public static bool TryDecode(NetValue value, out LinkFigures figures)
    {
        figures = default;
        if (value.AsIntArray is not [int ping, int jitter, int lossTenths]
            || ping is < 0 or > MaxMilliseconds || jitter is < 0 or > MaxMilliseconds || lossTenths is < 0 or > MaxLossTenths)
        {
            return false;
        }

        figures = new LinkFigures(ping, jitter, lossTenths / 10f);
        return true;
    }

    /// <summary>The last report <paramref name="player"/> made, if a readable one.</summary>
    public static bool TryRead(Player player, out LinkFigures figures)
    {
        ArgumentNullException.ThrowIfNull(player);
        figures = default;
        return player.Properties.TryGetValue(Property, out var value) && TryDecode(value, out figures);
    }

    private static int Whole(float value, int max) => float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value), 0f, max) : 0;
}
