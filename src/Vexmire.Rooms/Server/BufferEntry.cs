namespace Vexmire.Rooms.Server;

/// <summary>One item of a room's replay buffer: an object's creation, or a buffered call already stamped with its sender.</summary>
internal sealed class BufferEntry(int viewId, string? method, byte[]? message, long sequence)
{
    public int ViewId { get; } = viewId;

    /// <summary>Null for a creation.</summary>
    public string? Method { get; } = method;

    /// <summary>The stamped call as clients receive it; null for a creation, which is encoded at replay with the current owner and position.</summary>
    public byte[]? Message { get; } = message;

    /// <summary>Rises with every entry added, so a joiner's replay can stop at what existed when it joined.</summary>
    public long Sequence { get; } = sequence;
}
