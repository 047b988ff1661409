using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>. A component opts into engine callbacks by
/// interface (<see cref="IUpdate"/>, <see cref="IPhysicsStep"/>, <see cref="ITriggerEnter"/>, ...). It can run
/// timed sequences and named invocations, which end with it.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    /// <summary>The creation order of the component in its world; callbacks run in this order.</summary>
    internal long Order { get; set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>Set once its destroy callbacks ran, so a component reached twice (its object moved out of a dying
    /// tree, say) hears <see cref="IDestroyedListener.OnDestroyed"/> once.</summary>
    internal bool TornDown { get; set; }

    internal List<Sequence>? Sequences { get; set; }

#pragma warning disable IDE1006 // The component vocabulary the game is written in.
    /// <summary>The object this component is on.</summary>
    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>The transform of the object this component is on.</summary>
    public Transform transform => gameObject.Transform;
#pragma warning restore IDE1006

    /// <summary>The world the component lives in.</summary>
    public World World => gameObject.World;

    /// <summary>The object's name, or a placeholder once it is gone; safe in log lines.</summary>
    public string SafeName => gameObject is null ? GetType().Name : gameObject.Name;

    /// <summary>Whether the component takes part in callbacks. Changing it raises
    /// <see cref="IEnabledListener.OnEnabled"/>/<see cref="IEnabledListener.OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAlive && gameObject is not null)
            {
                World.OnComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && gameObject.ActiveInHierarchy;

    public string Name => gameObject.Name;

    public string Tag => gameObject.Tag;

    public bool CompareTag(string tag) => gameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void MarkDestroyed() => IsAlive = false;

    /// <summary>A field-by-field copy for instantiating a live object, without the world's bookkeeping.</summary>
    internal Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy.IsAlive = true;
        copy.Created = false;
        copy.Started = false;
        copy.StartQueued = false;
        copy.EnabledCalled = false;
        copy.TornDown = false;
        copy.Sequences = null;
        copy.gameObject = null!;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Clears run-time state that a copy must not share with its original (engine components with
    /// native resources override this).</summary>
    private protected virtual void OnCloned()
    {
    }

    // Timed sequences -----------------------------------------------------------------------------------------

    /// <summary>Starts a timed sequence. Its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> steps, string? name = null) =>
        World.Scheduler.Start(this, steps, name ?? steps.GetType().Name);

    /// <summary>Starts the sequence method of this name (a method without parameters returning
    /// <c>IEnumerator&lt;Wait&gt;</c>), as content and animation events refer to sequences by name.</summary>
    public Sequence? StartSequence(string methodName)
    {
        var method = MethodCache.Sequence(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"'{SafeName}': {GetType().Name} has no sequence method '{methodName}'");
            return null;
        }

        return StartSequence(method(this), methodName);
    }

    /// <summary>Stops one sequence; its <c>finally</c> blocks run.</summary>
    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every running sequence started from the method of this name.</summary>
    public void StopSequence(string methodName)
    {
        if (Sequences is null)
        {
            return;
        }

        foreach (var s in Sequences.ToArray())
        {
            if (s.Name == methodName)
            {
                s.Stop();
            }
        }
    }

    /// <summary>Stops every sequence of this component.</summary>
    public void StopAllSequences() => Scheduler.StopAll(this);

    // Named invocations ---------------------------------------------------------------------------------------

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/>
    /// seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Invocations.Add(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every
    /// <paramref name="rate"/> seconds of game time until cancelled.</summary>
    /// <remarks>A rate of 0 (or below) calls once per frame.</remarks>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        World.Invocations.Add(this, methodName, delay, rate > 0f ? rate : 0f); // NaN and negatives too: still repeating

    /// <summary>Cancels every pending invocation of this component.</summary>
    public void CancelInvoke() => World.Invocations.Cancel(this, null);

    /// <summary>Cancels the pending invocations of one method.</summary>
    public void CancelInvoke(string methodName) => World.Invocations.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => World.Invocations.IsPending(this, methodName);

    // The world, from a component's point of view --------------------------------------------------------------

    /// <summary>Builds an instance of <paramref name="template"/> in this world.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    /// <summary>Builds an instance of <paramref name="template"/> at the template's own placement.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => World.Instantiate(template, parent);

    /// <summary>Copies a live object and everything under it.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(original, position, rotation, parent);

    /// <summary>Destroys <paramref name="obj"/> now (it reads as missing from this moment) or after
    /// <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys one component.</summary>
    public void Destroy(Component? component) => World.Destroy(component);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{SafeName}'";
}
