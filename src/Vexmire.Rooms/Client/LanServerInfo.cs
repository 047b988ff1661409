using System.Net;

namespace Vexmire.Rooms.Client;

/// <summary>A host that answered LAN discovery.</summary>
public sealed record LanServerInfo(IPAddress Address, int Port, string Name, int Rooms, int Players, long SeenAt);
