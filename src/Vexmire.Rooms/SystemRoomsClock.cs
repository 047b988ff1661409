using System.Diagnostics;

namespace Vexmire.Rooms;

/// <summary>The real monotonic clock.</summary>
public sealed class SystemRoomsClock : IRoomsClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <summary>One shared instance; the clock has no state worth separating.</summary>
    public static SystemRoomsClock Instance { get; } = new();

    /// <inheritdoc />
    public long NowMilliseconds => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
