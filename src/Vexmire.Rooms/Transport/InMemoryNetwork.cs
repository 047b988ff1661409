using System.Net;

namespace Vexmire.Rooms.Transport;

/// <summary>
/// A whole network in one process, driven by a clock and a seeded generator, so tests get the same delays,
/// losses and reorderings on every run. Reliable messages arrive in order, always; sequenced ones may be lost,
/// late or reordered, and the receiver drops any older than one it already has, as LiteNetLib does.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly Dictionary<IPEndPoint, InMemoryTransport> _listeners = [];
    private long _sequence;
    private int _nextPort = 40000;

    /// <summary>Creates a network.</summary>
    public InMemoryNetwork(IRoomsClock clock, int seed = 1, LinkConditions? conditions = null)
    {
        Clock = clock;
        _random = new Random(seed);
        Conditions = conditions ?? LinkConditions.Perfect;
    }

    /// <summary>The clock that decides when packets arrive.</summary>
    public IRoomsClock Clock { get; }

    /// <summary>Conditions for packets sent from now on.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>A new endpoint with the given address (default 127.0.0.1); nothing is ever sent to a real network.</summary>
    public InMemoryTransport CreateTransport(IPAddress? address = null) => new(this, address ?? IPAddress.Loopback);

    internal object Gate => _gate;

    internal long NextSequence() => ++_sequence;

    internal int AllocatePort() => _nextPort++;

    internal bool TryBind(InMemoryTransport transport, IPEndPoint endPoint) => _listeners.TryAdd(endPoint, transport);

    internal void Unbind(IPEndPoint endPoint, InMemoryTransport transport)
    {
        if (_listeners.TryGetValue(endPoint, out var bound) && bound == transport)
        {
            _listeners.Remove(endPoint);
        }
    }

    internal InMemoryTransport? Find(IPEndPoint endPoint) => _listeners.GetValueOrDefault(endPoint);

    internal IEnumerable<InMemoryTransport> ListenersOnPort(int port)
    {
        foreach (var (endPoint, transport) in _listeners)
        {
            if (endPoint.Port == port)
            {
                yield return transport;
            }
        }
    }

    internal long DeliveryTime()
    {
        var c = Conditions;
        var jitter = c.JitterMilliseconds > 0 ? _random.Next(c.JitterMilliseconds + 1) : 0;
        return Clock.NowMilliseconds + c.DelayMilliseconds + jitter;
    }

    internal bool Lose() => Conditions.LossChance > 0 && _random.NextDouble() < Conditions.LossChance;

    internal bool Reorder() => Conditions.ReorderChance > 0 && _random.NextDouble() < Conditions.ReorderChance;
}
