namespace Vexmire.Rooms.Transport;

/// <summary>Smoothed round-trip time and jitter from successive samples (RFC 3550's estimator).</summary>
internal sealed class JitterTracker
{
    private float _last = -1;

    public float Ping { get; private set; }

    public float Jitter { get; private set; }

    public void AddSample(float roundTrip)
    {
        if (_last >= 0)
        {
            Jitter += (Math.Abs(roundTrip - _last) - Jitter) / 16f;
            Ping += (roundTrip - Ping) / 8f;
        }
        else
        {
            Ping = roundTrip;
        }

        _last = roundTrip;
    }
}
