namespace Vexmire.Rooms.Transport;

/// <summary>The two ways a message travels.</summary>
public enum TransportChannel : byte
{
    /// <summary>Reliable and ordered: control messages and calls.</summary>
    Reliable = 0,

    /// <summary>Unreliable and sequenced (late packets are dropped): position streams.</summary>
    Sequenced = 1,
}
