namespace Vexmire.Rooms.Protocol;

/// <summary>Who runs a networked call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client in the room; the sender runs it at once, the others when it arrives.</summary>
    All = 0,

    /// <summary>Every client except the sender.</summary>
    Others = 1,

    /// <summary>Every client including the sender, which runs it only when the server echoes it, in room order.</summary>
    AllViaServer = 2,
}
