namespace Vexmire.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Core.Transform"/> and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;

    /// <summary>Creates an empty, active object in the current world's active scene.</summary>
    public SceneObject(string name = "Object")
        : this(World.Current, name, live: true)
    {
    }

    internal SceneObject(World world, string name, bool live)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Live = live;
        if (live)
        {
            world.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>The tag, "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer index, 0..31. Layer names come from the project settings.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Whether this object is switched on, whatever its parents.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether this object and all its parents are switched on.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Kept when a new scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The template this object was made from, when it is the root of a template instance (built from a
    /// template, or placed in a scene or another template as an instance of one); null for every other object.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The topmost object of the template instance this object belongs to: the nearest object at or above
    /// it that is the root of an instance, or the object itself when it is in no instance. Unlike
    /// <see cref="Transform.Root"/>, it never reaches a room or level the instance is nested in.</summary>
    public SceneObject InstanceRoot
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.SceneObject.TemplateName is not null)
                {
                    return t.SceneObject;
                }
            }

            return this;
        }
    }

    /// <summary>The build index of the scene the object was loaded or created in.</summary>
    public int SceneIndex { get; internal set; } = -1;

    /// <summary>False while a template is being built: components added then get their callbacks when the
    /// whole tree is instantiated.</summary>
    internal bool Live { get; set; }

    /// <summary>Above zero while the object wakes with a batch; components added meanwhile wait for the batch.</summary>
    internal int AwakenBatch { get; set; }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Creates a child object. Under a template being built, the child waits for the template like
    /// the rest of the tree; under a live object it is live at once.</summary>
    public SceneObject CreateChild(string name)
    {
        using var scope = World.MakeCurrent();
        var child = new SceneObject(World, name, Live);
        child.Layer = Layer;
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off. Children follow in the hierarchy; components get
    /// <see cref="IEnabledListener"/> callbacks and their sequences end on the way off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive)
        {
            return;
        }

        _activeSelf = active;
        if (Live)
        {
            World.UiChanged(this);
            World.RefreshActive(this);
        }
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void MarkDestroyed() => IsAlive = false;

    internal void OnParentChanged()
    {
        if (Live)
        {
            World.OnParentChanged(this);
        }
    }

    // Components ----------------------------------------------------------------------------------------------

    /// <summary>Adds a component. On a live, active object it gets <see cref="ICreated.OnCreated"/> now (or, when
    /// added from a callback while the object's tree is being brought in, with the rest of that tree) and
    /// <see cref="IStartsOnce.OnStart"/> before its first update.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (content loading).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.gameObject = this;
        if (!IsAlive)
        {
            // A component added to a destroyed object is missing from the start, like its object; listed, it
            // would keep updating on an object that no longer exists.
            component.MarkDestroyed();
            return;
        }

        ComponentList.Add(component);
        World.Register(component);
    }

    internal void DetachComponent(Component component) => ComponentList.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c.IsAlive && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
        {
            if (c.IsAlive && c is T t)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, depth first,
    /// skipping inactive objects unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        foreach (var c in ComponentList)
        {
            if (c.IsAlive && c is T t)
            {
                result.Add(t);
            }
        }

        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls the method <paramref name="methodName"/> on every component of this object that has one
    /// (taking no argument, or one argument of <paramref name="argument"/>'s type). Returns how many took it.</summary>
    public int SendMessage(string methodName, object? argument = null)
    {
        int handled = 0;
        foreach (var c in ComponentList.ToArray())
        {
            if (!c.IsAlive)
            {
                continue;
            }

            var call = MethodCache.Operation(c.GetType(), methodName, argument?.GetType());
            if (call is null)
            {
                continue;
            }

            handled++;
            try
            {
                call(c, argument);
            }
            catch (Exception e)
            {
                Log.Error($"'{Name}': {c.GetType().Name}.{methodName} failed: {e}");
            }
        }

        return handled;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
