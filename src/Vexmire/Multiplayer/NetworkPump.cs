using Vexmire.Engine.Core;

namespace Vexmire.Multiplayer;

/// <summary>Pumps the network service once a frame, paused or not: the room does not stop for a menu.</summary>
public sealed class NetworkPump : Component, IUpdate, IApplicationQuit
{
    public NetworkService? Service { get; set; }

    public void OnUpdate() => Service?.Service();

    /// <summary>A game that quits says so: the room lets its place go at once, where a silent one would be held
    /// for the reconnect window and the others would wait on a player who is not coming back.</summary>
    public void OnApplicationQuit() => Service?.Client.Disconnect();
}
