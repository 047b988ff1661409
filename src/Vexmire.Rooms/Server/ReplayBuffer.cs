namespace Vexmire.Rooms.Server;

/// <summary>
/// A room's creations and buffered calls in sending order, for late joiners. Destroying an object takes its
/// creation and calls out; a state call replaces the previous one of the same object and method, moving to the end
/// so the replay order stays the order of the latest values; a call that supersedes others (an owner's announcement
/// of its health, over the hits it took) takes them out as it comes in.
/// </summary>
/// <remarks>
/// Joiners read it through <see cref="ReplayCursor"/>s, a piece at a time as their connection drains, so a join
/// costs a cursor rather than a copy of the buffer. An entry taken out under a cursor moves the cursor on.
/// </remarks>
internal sealed class ReplayBuffer
{
    private readonly LinkedList<BufferEntry> _entries = new();
    private readonly Dictionary<int, List<LinkedListNode<BufferEntry>>> _byView = [];
    private readonly Dictionary<(int ViewId, string Method), LinkedListNode<BufferEntry>> _latest = [];
    private readonly List<ReplayCursor> _cursors = [];
    private long _nextSequence = 1;

    public int CallCount { get; private set; }

    /// <summary>Bytes of the buffered calls' messages.</summary>
    public long CallBytes { get; private set; }

    /// <summary>The most calls buffered at once since the room opened.</summary>
    public int PeakCallCount { get; private set; }

    /// <summary>The most bytes buffered at once since the room opened.</summary>
    public long PeakCallBytes { get; private set; }

    /// <summary>Joiners still reading their replay.</summary>
    public int CursorCount => _cursors.Count;

    public IEnumerable<BufferEntry> Entries => _entries;

    public LinkedListNode<BufferEntry> AddSpawn(int viewId) => Track(_entries.AddLast(new BufferEntry(viewId, null, null, _nextSequence++)));

    /// <summary>Adds a call; false when a cap is reached and nothing is collapsed to make room.</summary>
    public bool AddCall(int viewId, string method, byte[] message, bool collapse, int maxCalls, long maxBytes)
    {
        // A superseded state is dropped even when its successor does not fit: replaying a stale value is worse than none.
        if (collapse && _latest.Remove((viewId, method), out var previous))
        {
            Untrack(previous);
            Remove(previous);
        }

        if (CallCount >= maxCalls || CallBytes + message.Length > maxBytes)
        {
            return false;
        }

        var node = Track(_entries.AddLast(new BufferEntry(viewId, method, message, _nextSequence++)));
        CallCount++;
        CallBytes += message.Length;
        PeakCallCount = Math.Max(PeakCallCount, CallCount);
        PeakCallBytes = Math.Max(PeakCallBytes, CallBytes);
        if (collapse)
        {
            _latest[(viewId, method)] = node;
        }

        return true;
    }

    /// <summary>Takes out the object's buffered calls to any of <paramref name="methods"/>; how many went.</summary>
    public int RemoveCalls(int viewId, IReadOnlyCollection<string> methods)
    {
        if (methods.Count == 0 || !_byView.TryGetValue(viewId, out var nodes))
        {
            return 0;
        }

        var removed = 0;
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (node.Value.Method is not { } method || !methods.Contains(method))
            {
                continue;
            }

            if (_latest.TryGetValue((viewId, method), out var latest) && latest == node)
            {
                _latest.Remove((viewId, method));
            }

            nodes.RemoveAt(i);
            Remove(node);
            removed++;
        }

        return removed;
    }

    public void RemoveView(int viewId)
    {
        if (!_byView.Remove(viewId, out var nodes))
        {
            return;
        }

        foreach (var node in nodes)
        {
            if (node.Value.Method is { } method && _latest.TryGetValue((viewId, method), out var latest) && latest == node)
            {
                _latest.Remove((viewId, method));
            }

            Remove(node);
        }
    }

    /// <summary>A cursor over everything buffered so far; what is added later reaches the joiner live instead.</summary>
    public ReplayCursor OpenCursor()
    {
        var cursor = new ReplayCursor(this, _entries.First, _nextSequence - 1);
        if (!cursor.IsDone)
        {
            _cursors.Add(cursor);
        }

        return cursor;
    }

    internal void CloseCursor(ReplayCursor cursor) => _cursors.Remove(cursor);

    private void Remove(LinkedListNode<BufferEntry> node)
    {
        foreach (var cursor in _cursors)
        {
            cursor.Skip(node);
        }

        if (node.Value.Message is { } message)
        {
            CallCount--;
            CallBytes -= message.Length;
        }

        _entries.Remove(node);
    }

    private LinkedListNode<BufferEntry> Track(LinkedListNode<BufferEntry> node)
    {
        if (!_byView.TryGetValue(node.Value.ViewId, out var list))
        {
            _byView[node.Value.ViewId] = list = [];
        }

        list.Add(node);
        return node;
    }

    private void Untrack(LinkedListNode<BufferEntry> node)
    {
        if (_byView.TryGetValue(node.Value.ViewId, out var list))
        {
            list.Remove(node);
        }
    }
}
