using Vexmire.Engine.Core;

namespace Vexmire.Multiplayer;

/// <summary>Pumps the network service once a frame, paused or not: the room does not stop for a menu.</summary>
public sealed class NetworkPump : Component, IUpdate
{
    public NetworkService? Service { get; set; }

    public void OnUpdate() => Service?.Service();
}
