namespace Vexmire.Bots;

/// <summary>
/// Tells when a walker makes no headway: it is fed the distance still to go, and reports stuck once a whole
/// window of time has passed without that distance falling by at least a set amount below the best seen. Time
/// spent on other things (a fight, a screen) is left out by <see cref="Pause"/>, so it never counts against
/// the walk.
/// </summary>
public sealed class StuckDetector(float windowSeconds, float minProgress)
{
    private float _best = float.PositiveInfinity;
    private float _since;
    private float _last = float.NaN;

    /// <summary>Seconds without headway that count as stuck.</summary>
    public float WindowSeconds { get; } = windowSeconds > 0f ? windowSeconds : throw new ArgumentOutOfRangeException(nameof(windowSeconds));

    /// <summary>How much nearer the walker must come to count as headway.</summary>
    public float MinProgress { get; } = minProgress >= 0f ? minProgress : throw new ArgumentOutOfRangeException(nameof(minProgress));

    /// <summary>Seconds since the last headway.</summary>
    public float StalledFor { get; private set; }

    /// <summary>Starts over, for a new goal or a new path.</summary>
    public void Reset()
    {
        _best = float.PositiveInfinity;
        _since = 0f;
        StalledFor = 0f;
        _last = float.NaN;
    }

    /// <summary>Forgets the clock reading, so the time until the next <see cref="Update"/> is not counted.</summary>
    public void Pause() => _last = float.NaN;

    /// <summary>Takes the distance still to go at time <paramref name="now"/> (seconds); true when stuck.</summary>
    public bool Update(float now, float distance)
    {
        if (!float.IsNaN(_last))
        {
            _since += MathF.Max(0f, now - _last);
        }

        _last = now;
        if (distance <= _best - MinProgress || float.IsPositiveInfinity(_best))
        {
            _best = distance;
            _since = 0f;
        }

        StalledFor = _since;
        return _since >= WindowSeconds;
    }
}
