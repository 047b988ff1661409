namespace Vexmire.Rooms;

/// <summary>The room service's protocol version, checked in the handshake.</summary>
public static class RoomsInfo
{
    public const int ProtocolVersion = 1;
}
