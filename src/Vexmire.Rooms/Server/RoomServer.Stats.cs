/*
 * Turns running totals into per-second rates by remembering the totals of the previous refresh,
 * and publishes them as one new ServerStatus. Tick calls RefreshStatus on every update, but it
 * does work only when a second has passed.
 */
namespace Vexmire.Rooms.Server;

/// <summary>The status snapshot: counts and rates, refreshed once a second for readers on other threads.</summary>
public sealed partial class RoomServer
{
    private void RefreshStatus(long now)
    {
        if (now - _statusAt < 1000)
        {
            return;
        }

        // Divides by the time really elapsed, which may exceed a second: 3000 messages in 1500 ms
        // give 2000 per second.
        var seconds = (now - _statusAt) / 1000.0;
        var messagesIn = Counters.MessagesIn;
        var messagesOut = Counters.MessagesOut;
        var (replayCalls, replayBytes) = (0, 0L);
        foreach (var room in _rooms.Values)
        {
            // The two maxima are taken separately, so they may come from different rooms.
            replayCalls = Math.Max(replayCalls, room.Buffer.CallCount);
            replayBytes = Math.Max(replayBytes, room.Buffer.CallBytes);
        }

        _status = new ServerStatus(
            _rooms.Count,
            CountPlayers(),
            _sessions.Count,
            (messagesIn - _messagesInAt) / seconds,
            (messagesOut - _messagesOutAt) / seconds,
            (_bytesIn - _bytesInAt) / seconds,
            (_bytesOut - _bytesOutAt) / seconds,
            replayCalls,
            replayBytes);
        _messagesInAt = messagesIn;
        _messagesOutAt = messagesOut;
        _bytesInAt = _bytesIn;
        _bytesOutAt = _bytesOut;
        _statusAt = now;
    }

    /// <summary>
    /// Includes players whose place is being held, since they stay in their room's Players without
    /// a session.
    /// </summary>
    private int CountPlayers()
    {
        var players = 0;
        foreach (var room in _rooms.Values)
        {
            players += room.Players.Count;
        }

        return players;
    }
}
