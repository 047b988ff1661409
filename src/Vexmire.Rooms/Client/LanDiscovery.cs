using System.Net;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Client;

/// <summary>
/// Finds hosts on the local network: <see cref="Search"/> broadcasts a question, hosts answer, and
/// <see cref="Poll"/> (once a frame) collects the answers into <see cref="Servers"/>.
/// </summary>
public sealed class LanDiscovery : ITransportListener, IDisposable
{
    private readonly ITransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Dictionary<IPEndPoint, LanServerInfo> _servers = [];

    /// <summary>Creates a discovery client on its own socket.</summary>
    public LanDiscovery(ITransport? transport = null, IRoomsClock? clock = null)
    {
        _transport = transport ?? new LiteNetTransport();
        _clock = clock ?? SystemRoomsClock.Instance;
    }

    /// <summary>A host answered (again).</summary>
    public event Action<LanServerInfo>? ServerFound;

    /// <summary>Hosts that have answered, by address and port.</summary>
    public IReadOnlyCollection<LanServerInfo> Servers => _servers.Values;

    /// <summary>Asks every host on <paramref name="port"/>. With <paramref name="target"/> the question goes to that one address instead of the broadcast address.</summary>
    public void Search(int port = RoomServerSettings.DefaultPort, IPAddress? target = null)
    {
        _transport.StartClient();
        var request = LanDiscoveryProtocol.Request();
        if (target is null)
        {
            _transport.Broadcast(port, request);
        }
        else
        {
            _transport.SendUnconnected(new IPEndPoint(target, port), request);
        }

        _transport.Flush();
    }

    /// <summary>Collects answers; raises <see cref="ServerFound"/>.</summary>
    public void Poll() => _transport.Poll(this);

    /// <summary>Forgets hosts not heard from since <paramref name="olderThan"/> on the service clock.</summary>
    public void Forget(long olderThan)
    {
        foreach (var key in _servers.Where(s => s.Value.SeenAt < olderThan).Select(s => s.Key).ToArray())
        {
            _servers.Remove(key);
        }
    }

    /// <inheritdoc />
    public void Dispose() => _transport.Dispose();

    bool ITransportListener.OnConnectionRequest(IPEndPoint remote, out byte rejectReason)
    {
        rejectReason = 0;
        return false;
    }

    void ITransportListener.OnConnected(int connection, IPEndPoint remote)
    {
    }

    void ITransportListener.OnDisconnected(int connection, DisconnectKind kind, byte reason)
    {
    }

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
    }

    void ITransportListener.OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
        if (!LanDiscoveryProtocol.TryReadAnswer(data, out var name, out var port, out var rooms, out var players))
        {
            return;
        }

        var address = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        var info = new LanServerInfo(address, port, name, rooms, players, _clock.NowMilliseconds);
        _servers[new IPEndPoint(address, port)] = info;
        ServerFound?.Invoke(info);
    }
}
