namespace Vexmire.Rooms;

/// <summary>A clock that moves only when told to, for tests and replays.</summary>
public sealed class ManualRoomsClock : IRoomsClock
{
    private long _now;

    /// <inheritdoc />
    public long NowMilliseconds => Interlocked.Read(ref _now);

    /// <summary>Moves the clock forward.</summary>
    public void Advance(long milliseconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        Interlocked.Add(ref _now, milliseconds);
    }
}
