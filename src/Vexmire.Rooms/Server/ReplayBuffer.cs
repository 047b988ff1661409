namespace Vexmire.Rooms.Server;

/// <summary>
/// A room's creations and buffered calls in sending order, for late joiners. Destroying an object takes its
/// creation and calls out; a state call replaces the previous one of the same object and method, moving to the end
/// so the replay order stays the order of the latest values.
/// </summary>
internal sealed class ReplayBuffer
{
    private readonly LinkedList<BufferEntry> _entries = new();
    private readonly Dictionary<int, List<LinkedListNode<BufferEntry>>> _byView = [];
    private readonly Dictionary<(int ViewId, string Method), LinkedListNode<BufferEntry>> _latest = [];

    public int CallCount { get; private set; }

    public IEnumerable<BufferEntry> Entries => _entries;

    public LinkedListNode<BufferEntry> AddSpawn(int viewId) => Track(_entries.AddLast(new BufferEntry(viewId, null, null)));

    /// <summary>Adds a call; false when the cap is reached and nothing is collapsed to make room.</summary>
    public bool AddCall(int viewId, string method, byte[] message, bool collapse, int cap)
    {
        if (collapse && _latest.Remove((viewId, method), out var previous))
        {
            Untrack(previous);
            _entries.Remove(previous);
            CallCount--;
        }

        if (CallCount >= cap)
        {
            return false;
        }

        var node = Track(_entries.AddLast(new BufferEntry(viewId, method, message)));
        CallCount++;
        if (collapse)
        {
            _latest[(viewId, method)] = node;
        }

        return true;
    }

    public void RemoveView(int viewId)
    {
        if (!_byView.Remove(viewId, out var nodes))
        {
            return;
        }

        foreach (var node in nodes)
        {
            if (node.Value.Method is { } method)
            {
                CallCount--;
                if (_latest.TryGetValue((viewId, method), out var latest) && latest == node)
                {
                    _latest.Remove((viewId, method));
                }
            }

            _entries.Remove(node);
        }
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
