namespace Vexmire.Rooms.Server;

/// <summary>One joiner's place in a room's replay: the next entry, and the last entry that existed when it joined.</summary>
internal sealed class ReplayCursor
{
    private readonly ReplayBuffer _buffer;
    private readonly long _lastSequence;
    private LinkedListNode<BufferEntry>? _next;

    public ReplayCursor(ReplayBuffer buffer, LinkedListNode<BufferEntry>? first, long lastSequence)
    {
        _buffer = buffer;
        _next = first;
        _lastSequence = lastSequence;
    }

    /// <summary>Everything is sent, or the joiner left.</summary>
    public bool IsDone => _next is null || _next.Value.Sequence > _lastSequence;

    /// <summary>Takes the next entry; false once the cursor is done, which also lets go of the buffer.</summary>
    public bool TryTake(out BufferEntry entry)
    {
        if (IsDone)
        {
            Close();
            entry = null!;
            return false;
        }

        entry = _next!.Value;
        _next = _next.Next;
        return true;
    }

    /// <summary>Stops reading: the joiner left, dropped or was dropped.</summary>
    public void Close()
    {
        _next = null;
        _buffer.CloseCursor(this);
    }

    /// <summary>Called as an entry leaves the buffer, so the cursor never holds a node that is gone.</summary>
    internal void Skip(LinkedListNode<BufferEntry> node)
    {
        if (_next == node)
        {
            _next = node.Next;
        }
    }
}
