using System.Numerics;

namespace Vexmire.Multiplayer;

/// <summary>
/// Where another player's object is drawn: the stream's samples replayed a little in the past, so that the
/// object moves smoothly between updates that arrive unevenly. The delay follows the measured jitter: a steady
/// link shows others almost as they are, a shaky one keeps enough in hand that they never stop and jump.
/// </summary>
/// <remarks>Two jitters are measured, and the larger one rules: this client's own link to the room service, and
/// the spread of the stream's own arrivals, which also holds the sender's link and the sender's frame pacing.
/// A peer on a poor link makes only his own object wait longer.</remarks>
public sealed class StreamInterpolator
{
    /// <summary>The least delay: a little over one update at the stream rate of 20 a second.</summary>
    public const float MinDelayMilliseconds = 60f;

    /// <summary>The most delay: beyond it, showing the past costs more than the occasional jump.</summary>
    public const float MaxDelayMilliseconds = 400f;

    private const int Capacity = 32;

    /// <summary>Gaps longer than this many update intervals are pauses (the object stood still and sent
    /// nothing), not jitter.</summary>
    private const int PauseIntervals = 4;

    private long _lastArrival = -1;

    private readonly Sample[] _samples = new Sample[Capacity];
    private int _start;
    private int _count;

    /// <summary>The delay now in use, in milliseconds.</summary>
    public float DelayMilliseconds { get; private set; } = MinDelayMilliseconds;

    /// <summary>Samples held.</summary>
    public int Count => _count;

    /// <summary>The smoothed spread of the stream's arrivals around its update interval, in milliseconds.</summary>
    public float ArrivalJitterMilliseconds { get; private set; }

    /// <summary>Measures one arrival of the stream at <paramref name="atMilliseconds"/> (this client's clock):
    /// how far its gap from the last one strays from a whole number of update intervals, smoothed as RTP
    /// receivers do (a sixteenth of each new deviation).</summary>
    public void ObserveArrival(long atMilliseconds, float updateIntervalMilliseconds)
    {
        if (_lastArrival >= 0 && atMilliseconds > _lastArrival && float.IsFinite(updateIntervalMilliseconds) && updateIntervalMilliseconds > 0f)
        {
            float gap = atMilliseconds - _lastArrival;
            if (gap <= PauseIntervals * updateIntervalMilliseconds)
            {
                float intervals = Math.Max(1f, MathF.Round(gap / updateIntervalMilliseconds));
                float deviation = MathF.Abs(gap - (intervals * updateIntervalMilliseconds));
                ArrivalJitterMilliseconds += (deviation - ArrivalJitterMilliseconds) / 16f;
            }
        }

        if (atMilliseconds > _lastArrival)
        {
            _lastArrival = atMilliseconds;
        }
    }

    /// <summary>Sets the delay from the jitter: one update interval plus two jitters, within the bounds. The
    /// jitter is the larger of <paramref name="jitterMilliseconds"/> (the own link's) and the stream's own
    /// (<see cref="ArrivalJitterMilliseconds"/>).</summary>
    public void FollowJitter(float jitterMilliseconds, float updateIntervalMilliseconds)
    {
        // A link with no measure yet reports nothing usable; a delay that is not a number would freeze the copy.
        float link = float.IsFinite(jitterMilliseconds) ? Math.Max(0f, jitterMilliseconds) : 0f;
        float jitter = Math.Max(link, ArrivalJitterMilliseconds);
        float interval = float.IsFinite(updateIntervalMilliseconds) ? Math.Max(0f, updateIntervalMilliseconds) : 0f;
        DelayMilliseconds = Math.Clamp(interval + (2f * jitter), MinDelayMilliseconds, MaxDelayMilliseconds);
    }

    /// <summary>Adds a sample; one older than the newest is dropped, as the stream is unreliable and may reorder.</summary>
    public void Add(long atMilliseconds, Vector3 position, Quaternion rotation)
    {
        if (_count > 0 && atMilliseconds <= At(_count - 1).Time)
        {
            return;
        }

        if (_count == Capacity)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }

        _samples[(_start + _count) % Capacity] = new Sample(atMilliseconds, position, rotation);
        _count++;
    }

    /// <summary>Forgets every sample, as after a teleport or a respawn.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _lastArrival = -1;
        ArrivalJitterMilliseconds = 0f;
    }

    /// <summary>The transform to show at <paramref name="nowMilliseconds"/>; false before any sample.</summary>
    public bool TrySample(long nowMilliseconds, out Vector3 position, out Quaternion rotation)
    {
        if (_count == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }

        double target = nowMilliseconds - DelayMilliseconds;
        // Samples the shown time has passed for good are of no more use, but the one before it is.
        while (_count >= 2 && At(1).Time <= target)
        {
            _start = (_start + 1) % Capacity;
            _count--;
        }

        var first = At(0);
        if (_count == 1 || target <= first.Time)
        {
            // Before the oldest or past the newest: hold, never extrapolate a guess into a wall.
            position = first.Position;
            rotation = first.Rotation;
            return true;
        }

        var next = At(1);
        float t = (float)((target - first.Time) / (next.Time - first.Time));
        position = Vector3.Lerp(first.Position, next.Position, t);
        rotation = Quaternion.Slerp(first.Rotation, next.Rotation, t);
        return true;
    }

    private Sample At(int index) => _samples[(_start + index) % Capacity];

    private readonly record struct Sample(long Time, Vector3 Position, Quaternion Rotation);
}
