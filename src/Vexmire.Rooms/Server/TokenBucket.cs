/*
 * Limits a rate by refilling tokens inside TryTake from the time passed, so no timer runs; a new
 * bucket starts full.
 */
namespace Vexmire.Rooms.Server;

/// <summary>A classic token bucket on the service clock.</summary>
internal sealed class TokenBucket
{
    private readonly double _ratePerSecond;
    private readonly double _burst;
    private double _tokens;
    private long _last;

    public TokenBucket(double ratePerSecond, double burst, long now)
    {
        _ratePerSecond = ratePerSecond;
        _burst = burst;
        _tokens = burst;
        _last = now;
    }

    public bool TryTake(long now, double amount = 1)
    {
        if (now > _last)
        {
            // Times are in milliseconds: at 400 a second, 5 ms adds 2 tokens, never past the
            // burst.
            _tokens = Math.Min(_burst, _tokens + (now - _last) * _ratePerSecond / 1000.0);
            _last = now;
        }

        if (_tokens < amount)
        {
            return false;
        }

        _tokens -= amount;
        return true;
    }
}
