namespace Vexmire.Engine.Core;

/// <summary>
/// The components that take one kind of callback, in creation order. Components added while the list is being
/// walked wait for the next walk: a walk covers the entries present when it began, so objects created inside a
/// callback get their own callbacks from the next phase on.
/// </summary>
internal sealed class CallbackList<T> where T : class
{
    private readonly List<(Component Component, T Callback)> _entries = [];
    private int _dead;

    public int Count => _entries.Count - _dead;

    public void Add(Component component, T callback) => _entries.Add((component, callback));

    public void MarkRemoved() => _dead++;

    /// <summary>Calls <paramref name="call"/> on each enabled, started component of an active object.</summary>
    public void Run(Action<T> call, string callbackName, bool requireStarted = true)
    {
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var (component, callback) = _entries[i];
            if (!component.IsAlive || !component.Enabled || !component.gameObject.ActiveInHierarchy || (requireStarted && !component.Started && component is IStartsOnce))
            {
                continue;
            }

            try
            {
                call(callback);
            }
            catch (Exception e)
            {
                Log.Error($"'{component.SafeName}': {component.GetType().Name}.{callbackName} failed: {e}");
            }
        }

        Compact();
    }

    private void Compact()
    {
        // Dead entries are cleared in batches: one pass after many destroys, not one shift per destroy.
        if (_dead > 32 && _dead * 4 > _entries.Count)
        {
            _entries.RemoveAll(static e => !e.Component.IsAlive);
            _dead = 0;
        }
    }
}
