using System.Collections;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>
/// The points the level camera frames, in the order they were added, with a membership test that costs the same
/// however many there are.
/// </summary>
/// <remarks>Every creature near the hero asks each frame whether it is framed; with a crowd around the hero a
/// list scan made that quadratic in the crowd. Entries behave as in a list: a transform added twice is held
/// twice and removed one entry at a time, and a null entry (a slip in the level data) is kept and passed over by
/// the camera.</remarks>
public sealed class CameraTargets : IList<Transform>, IReadOnlyList<Transform>
{
    private readonly List<Transform> _order = [];
    private readonly Dictionary<Transform, int> _held = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    bool ICollection<Transform>.IsReadOnly => false;

    public Transform this[int index]
    {
        get => _order[index];
        set
        {
            Release(_order[index]);
            _order[index] = value;
            Hold(value);
        }
    }

    public void Add(Transform item)
    {
        _order.Add(item);
        Hold(item);
    }

    public void Insert(int index, Transform item)
    {
        _order.Insert(index, item);
        Hold(item);
    }

    public bool Contains(Transform item) => item is null ? _order.Contains(item!) : _held.ContainsKey(item);

    /// <summary>Takes out the first entry of <paramref name="item"/>; false when it is not held.</summary>
    public bool Remove(Transform item)
    {
        if (!Contains(item))
        {
            return false;
        }

        _order.Remove(item);
        Release(item);
        return true;
    }

    public void RemoveAt(int index)
    {
        var item = _order[index];
        _order.RemoveAt(index);
        Release(item);
    }

    public int IndexOf(Transform item) => Contains(item) ? _order.IndexOf(item) : -1;

    public void Clear()
    {
        _order.Clear();
        _held.Clear();
    }

    public void CopyTo(Transform[] array, int arrayIndex) => _order.CopyTo(array, arrayIndex);

    public List<Transform>.Enumerator GetEnumerator() => _order.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();

    private void Hold(Transform item)
    {
        if (item is not null)
        {
            _held[item] = _held.GetValueOrDefault(item) + 1;
        }
    }

    private void Release(Transform item)
    {
        if (item is null)
        {
            return;
        }

        int left = _held[item] - 1;
        if (left == 0)
        {
            _held.Remove(item);
        }
        else
        {
            _held[item] = left;
        }
    }
}
