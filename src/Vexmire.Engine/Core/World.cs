using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Core;

/// <summary>
/// One running game: its scene objects, clocks, random generator, input, scenes, preferences, folders, audio and
/// physics. The engine statics (<see cref="Time"/>, <see cref="Random"/>, <see cref="Input.Input"/>, ...) read the
/// <see cref="Current"/> world, so one process can run several worlds (four multiplayer clients in a test),
/// stepping each in turn with <see cref="RunFrame"/>.
/// </summary>
/// <remarks>
/// The frame, in order: input is polled; pending starts run; whole physics steps run while the scaled-time
/// accumulator holds one (each: <see cref="IPhysicsStep"/>, the physics step, then its trigger contacts);
/// <see cref="IUpdate"/>; timed sequences, invocations and delayed destroys; animators; <see cref="ILateUpdate"/>;
/// end-of-frame sequences; destroyed objects are removed; a requested scene load happens. Drawing, if any,
/// follows, done by the host.
/// </remarks>
public sealed class World : IDisposable
{
    [ThreadStatic]
    private static World? _current;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _pendingStarts = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<(SceneObject Object, double At)> _delayedDestroys = [];
    private readonly List<Component> _destroyedComponents = [];
    private readonly Dictionary<object, object?> _locals = [];
    private readonly List<IFrameSystem> _frameSystems = [];
    private readonly List<SceneObject> _turnedOnScratch = [];
    private readonly List<SceneObject> _turnedOffScratch = [];
    private int _refreshDepth;
    private long _nextOrder;
    private double _physicsTime;
    private bool _quitHandled;
    private Rendering.DrawOrder? _drawOrder;

    internal readonly CallbackList<IUpdate> Updates = new();
    internal readonly CallbackList<ILateUpdate> LateUpdates = new();
    internal readonly CallbackList<IPhysicsStep> PhysicsSteps = new();
    internal readonly CallbackList<IApplicationPause> Pauses = new();
    internal readonly CallbackList<IApplicationQuit> Quits = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new WorldTime();
        Random = new SeededRandom(options.Seed);
        Scheduler = new Scheduler(this);
        Invocations = new Invocations(this);
        Paths = options.Paths ?? WorldPaths.Temporary();
        Preferences = new PreferenceStore(Paths.DataFolder, Paths.Writable);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Project = options.Project ?? ProjectSettings.Default;
        Time.FixedDeltaTime = Project.FixedDeltaTime;
        Platform = options.Platform ?? new HeadlessPlatform();
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The world the engine statics read on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is current on this thread; run code inside World.RunFrame or world.MakeCurrent()");

    /// <summary>The current world, or null outside any.</summary>
    public static World? CurrentOrNull => _current;

    public WorldTime Time { get; }

    /// <summary>The world's one generator. Replace it with a <see cref="ScriptedRandom"/> to script draws.</summary>
    public IRandomSource Random { get; set; }

    public InputState Input { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Preferences { get; }

    public WorldPaths Paths { get; }

    public ProjectSettings Project { get; }

    /// <summary>The assets the world's code looks up by name (sprites, clips, language tables); the loaded
    /// content's catalog once it is attached, empty before. Read-only once loaded, so worlds may share one.</summary>
    public AssetCatalog Assets { get; set; } = new();

    /// <summary>What the world asks of the machine: quitting, URLs, screenshots, the system language.</summary>
    public IPlatform Platform { get; set; }

    public PhysicsWorld Physics { get; }

    /// <summary>Set when the game asked to quit; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The root objects, alive or waiting for removal, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The number of live objects, for the debug overlay.</summary>
    public int ObjectCount { get; private set; }

    internal Scheduler Scheduler { get; }

    internal Invocations Invocations { get; }

    /// <summary>The world's renderers in draw order, kept as they come and go rather than sorted each frame.</summary>
    internal Rendering.DrawOrder DrawOrder => _drawOrder ??= new Rendering.DrawOrder(Project);

    /// <summary>Every canvas of the world in creation order, destroyed ones until the UI walk drops them, so
    /// finding the UI never walks the whole scene.</summary>
    internal List<UI.Canvas> CanvasList { get; } = [];

    /// <summary>Moves on whenever something the UI's draw order depends on may have changed under a canvas: an
    /// object switched on or off, a graphic or canvas added, enabled, disabled or destroyed, a parent or sibling
    /// order changed. The UI walk is redone only when it moved, so a still HUD costs nothing to find.</summary>
    internal int UiVersion { get; private set; }

    /// <summary>The graphics in draw order as of <see cref="UiGraphicsVersion"/>; see <see cref="UI.UiTree"/>.</summary>
    internal List<(UI.Graphic Graphic, UI.Canvas Canvas)> UiGraphics { get; } = [];

    internal int UiGraphicsVersion { get; set; } = -1;

    /// <summary>The root canvases <see cref="UiGraphics"/> was walked from.</summary>
    internal List<UI.Canvas> UiCanvases { get; } = [];

    /// <summary>Notes a change to <paramref name="obj"/> that matters to the UI walk if it lies under a canvas.</summary>
    internal void UiChanged(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UI.Canvas>() is not null)
            {
                UiVersion++;
                return;
            }
        }
    }

    /// <summary>Makes this the current world until the returned scope is disposed.</summary>
    public CurrentScope MakeCurrent()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    /// <summary>A value that belongs to this world: the game's singletons live here, so that each world has its own.</summary>
    internal object? GetLocal(object key) => _locals.GetValueOrDefault(key);

    internal void SetLocal(object key, object? value) => _locals[key] = value;

    internal void AddFrameSystem(IFrameSystem system) => _frameSystems.Add(system);

    // The frame -----------------------------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        using var scope = MakeCurrent();
        var t = Time;
        float unscaled = Math.Clamp(float.IsFinite(realDeltaSeconds) ? realDeltaSeconds : 0f, 0f, t.MaximumDeltaTime);
        float scaled = unscaled * t.TimeScale;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        t.RealTimeExact += unscaled;

        Input.BeginFrame(t.FrameCount);
        FlushStarts();

        t.Accumulator += scaled;
        float step = t.FixedDeltaTime;
        int steps = 0;
        while (t.Accumulator >= step - 1e-7 && step > 0f)
        {
            t.Accumulator -= step;
            RunPhysicsStep(step);
            if (++steps >= MaxPhysicsStepsPerFrame)
            {
                // A frame that owes more steps than this drops them: falling behind beats freezing.
                t.Accumulator = Math.Min(t.Accumulator, step);
                break;
            }
        }

        t.FrameGameTime += scaled;
        t.GameTimeExact = t.FrameGameTime;
        t.DeltaTime = scaled;

        FlushStarts();
        Updates.Run(static u => u.OnUpdate(), nameof(IUpdate.OnUpdate));
        Scheduler.Resume(ResumePoint.Update);
        Invocations.Run();
        RunDelayedDestroys();
        FlushStarts();
        foreach (var system in _frameSystems)
        {
            system.OnFrame(this);
        }

        FlushStarts();
        LateUpdates.Run(static u => u.OnLateUpdate(), nameof(ILateUpdate.OnLateUpdate));
        Scheduler.Resume(ResumePoint.EndOfFrame);
        FlushDestroyed();
        Scenes.ApplyPendingLoad();
        FlushDestroyed();
    }

    /// <summary>At most this many physics steps run in one frame.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private void RunPhysicsStep(float step)
    {
        var t = Time;
        _physicsTime += step;
        t.GameTimeExact = _physicsTime;
        t.DeltaTime = step;
        t.InPhysicsStep = true;
        try
        {
            FlushStarts();
            PhysicsSteps.Run(static p => p.OnPhysicsStep(), nameof(IPhysicsStep.OnPhysicsStep));
            Physics.Step(step);
            t.PhysicsStepCount++;
            Physics.DispatchContacts();
            Scheduler.Resume(ResumePoint.AfterPhysicsStep);
        }
        finally
        {
            t.InPhysicsStep = false;
        }
    }

    private void FlushStarts()
    {
        // Starting may create more objects that want starting; they wait for the next flush, like any object
        // created inside a callback.
        if (_pendingStarts.Count == 0)
        {
            return;
        }

        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Started || !c.IsAlive)
            {
                continue;
            }

            if (!c.Enabled || !c.gameObject.ActiveInHierarchy)
            {
                // Starts wait for the component to be switched on.
                continue;
            }

            c.Started = true;
            if (c is IStartsOnce s)
            {
                Guard(c, nameof(IStartsOnce.OnStart), () => s.OnStart());
            }
        }
    }

    private void QueueStart(Component c)
    {
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    // Objects and components --------------------------------------------------------------------------------

    /// <summary>Creates an empty live object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name = "Object")
    {
        using var scope = MakeCurrent();
        return new SceneObject(this, name, live: true);
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.SceneIndex = Scenes.ActiveSceneIndex;
        _roots.Add(obj);
        ObjectCount++;
    }

    internal void Register(Component c)
    {
        c.Order = _nextOrder++;
        if (c is IUpdate u) Updates.Add(c, u);
        if (c is ILateUpdate l) LateUpdates.Add(c, l);
        if (c is IPhysicsStep p) PhysicsSteps.Add(c, p);
        if (c is IApplicationPause ap) Pauses.Add(c, ap);
        if (c is IApplicationQuit aq) Quits.Add(c, aq);
        if (c is Rendering.Renderer r) DrawOrder.Add(r);
        if (c is UI.Canvas canvas) CanvasList.Add(canvas);
        if (c is UI.Graphic or UI.Canvas) UiVersion++;

        var obj = c.gameObject;
        if (obj.Live && obj.ActiveInHierarchy && obj.AwakenBatch == 0)
        {
            using var scope = MakeCurrent();
            Create(c);
            if (c.Enabled)
            {
                Enable(c);
            }
        }
    }

    private void Create(Component c)
    {
        if (c.Created)
        {
            return;
        }

        c.Created = true;
        if (c is ICreated created)
        {
            Guard(c, nameof(ICreated.OnCreated), created.OnCreated);
        }
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || !c.IsAlive)
        {
            return;
        }

        c.EnabledCalled = true;
        if (c is IEnabledListener listener)
        {
            Guard(c, nameof(IEnabledListener.OnEnabled), listener.OnEnabled);
        }

        QueueStart(c);
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        c.EnabledCalled = false;
        if (c is IEnabledListener listener)
        {
            Guard(c, nameof(IEnabledListener.OnDisabled), listener.OnDisabled);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c is UI.Graphic or UI.Canvas)
        {
            UiChanged(c.gameObject);
        }

        if (!c.gameObject.Live || !c.gameObject.ActiveInHierarchy || !c.Created)
        {
            return;
        }

        using var scope = MakeCurrent();
        if (c.Enabled)
        {
            Enable(c);
        }
        else
        {
            Disable(c);
        }
    }

    internal void OnParentChanged(SceneObject obj)
    {
        if (!obj.IsAlive)
        {
            // A destroyed object moved out of its dying tree would miss that tree's teardown and linger in the
            // roots; it is torn down on its own instead (teardown runs once per component).
            _destroyQueue.Add(obj);
        }
        else if (obj.Transform.Parent is { SceneObject.IsAlive: false })
        {
            // Made or moved under a destroyed object: it goes with it, as it would have had it been there before.
            Destroy(obj);
        }

        if (obj.Transform.Parent is null)
        {
            if (!_roots.Contains(obj))
            {
                _roots.Add(obj);
            }
        }
        else
        {
            _roots.Remove(obj);
        }

        RefreshActive(obj);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and raises what changed: first
    /// every creation, then every enable, so siblings created together can find each other.</summary>
    internal void RefreshActive(SceneObject obj)
    {
        // Games switch objects on and off every frame (blinking, pooling), so the outermost refresh reuses two
        // lists; one nested inside a callback of another gets its own.
        bool outermost = _refreshDepth == 0;
        var turnedOn = outermost ? _turnedOnScratch : [];
        var turnedOff = outermost ? _turnedOffScratch : [];
        _refreshDepth++;
        try
        {
            Propagate(obj, turnedOn, turnedOff);
            if (turnedOn.Count == 0 && turnedOff.Count == 0)
            {
                return;
            }

            using var scope = MakeCurrent();
            foreach (var o in turnedOff)
            {
                // By index: components are only ever appended while this runs (removal waits for the end of the
                // frame), and one added by a callback here has had its callbacks from AddComponent already.
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)
                {
                    // An OnDisabled may switch the object straight back on; the components it re-enabled must not
                    // be switched off again by the rest of this walk.
                    if (o.ActiveInHierarchy)
                    {
                        break;
                    }

                    Disable(components[i]);
                    Scheduler.StopAll(components[i]);
                }
            }

            Awaken(turnedOn);
        }
        finally
        {
            _refreshDepth--;
            if (outermost)
            {
                turnedOn.Clear();
                turnedOff.Clear();
            }
        }
    }

    private static void Propagate(SceneObject obj, List<SceneObject> on, List<SceneObject> off)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now != obj.ActiveInHierarchy)
        {
            obj.SetActiveInHierarchy(now);
            (now ? on : off).Add(obj);
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Propagate(child.SceneObject, on, off);
        }
    }

    private void Awaken(List<SceneObject> objects)
    {
        // While the batch wakes, a component added to one of its objects (from an OnCreated, say) waits for the
        // walks below instead of being created and enabled on the spot, so that every creation of the batch still
        // comes before any enable. By index, as in RefreshActive: Create and Enable run once per component
        // whatever reaches it first.
        foreach (var o in objects)
        {
            o.AwakenBatch++;
        }

        try
        {
            foreach (var o in objects)
            {
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)
                {
                    if (o.ActiveInHierarchy && components[i].IsAlive)
                    {
                        Create(components[i]);
                    }
                }
            }

            CreateAndEnable(objects);
        }
        finally
        {
            foreach (var o in objects)
            {
                o.AwakenBatch--;
            }
        }

        // Added to an object the walks had already passed: it gets its callbacks now.
        CreateAndEnable(objects);
    }

    private void CreateAndEnable(List<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (o.ActiveInHierarchy && c.IsAlive)
                {
                    Create(c);
                    if (c.Enabled && o.ActiveInHierarchy && c.IsAlive)
                    {
                        Enable(c);
                    }
                }
            }
        }
    }

    /// <summary>Builds an instance of <paramref name="template"/> at <paramref name="position"/> and
    /// <paramref name="rotation"/>, under <paramref name="parent"/> (world placement) or at the root.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var scope = MakeCurrent();
        var root = BuildPending(template);
        return Bring(root, parent, position, rotation);
    }

    /// <summary>Builds an instance of <paramref name="template"/> at the template's own placement, relative to
    /// <paramref name="parent"/> when one is given.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        using var scope = MakeCurrent();
        var root = BuildPending(template);
        root.Transform.LocalPosition = template.Position;
        root.Transform.LocalRotation = template.Rotation;
        return Bring(root, parent, null, null);
    }

    /// <summary>Copies a live object and everything under it; references inside the copied tree point to the copies.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var scope = MakeCurrent();
        var root = ObjectCloner.Clone(this, original);
        return Bring(root, parent, position, rotation);
    }

    private SceneObject BuildPending(Template template)
    {
        var root = new SceneObject(this, LeafName(template.Name), live: false) { TemplateName = template.Name };
        try
        {
            template.Build(root);
        }
        catch
        {
            // The half-built tree never comes alive, but its components are already in the callback lists:
            // mark them gone so the lists let go of them, then let the caller see the failure.
            Abandon(root);
            throw;
        }

        return root;
    }

    private void Abandon(SceneObject obj)
    {
        if (obj.Live)
        {
            // A live object moved under the tree while it was built: counted, so destroyed the usual way.
            Destroy(obj);
            return;
        }

        obj.MarkDestroyed();
        foreach (var c in obj.ComponentList)
        {
            if (c.IsAlive)
            {
                c.MarkDestroyed();
                Unlist(c);
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Abandon(child.SceneObject);
        }
    }

    private SceneObject Bring(SceneObject root, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        if (position is { } p)
        {
            root.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            root.Transform.Rotation = r;
        }

        BringAll([root]);
        return root;
    }

    /// <summary>A root object that is not live yet: content builds scenes into these, then brings them all in
    /// with <see cref="BringAll"/> so every object of the scene exists before any gets its callbacks.</summary>
    internal SceneObject CreatePending(string name) => new(this, name, live: false);

    /// <summary>Makes pending trees live together: every creation callback of the batch runs before any
    /// enable callback.</summary>
    internal void BringAll(IReadOnlyList<SceneObject> roots)
    {
        using var scope = MakeCurrent();
        var all = new List<SceneObject>();
        foreach (var root in roots)
        {
            Collect(root, all);
        }

        foreach (var o in all)
        {
            // A live object moved under the tree while it was built is already counted.
            if (!o.Live)
            {
                o.Live = true;
                o.SceneIndex = Scenes.ActiveSceneIndex;
                ObjectCount++;
            }
        }

        foreach (var root in roots)
        {
            if (root.Transform.Parent is null)
            {
                _roots.Add(root);
            }
        }

        var turnedOn = new List<SceneObject>();
        var turnedOff = new List<SceneObject>();
        foreach (var root in roots)
        {
            Propagate(root, turnedOn, turnedOff);
        }

        Awaken(turnedOn);
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, into);
        }
    }

    private static string LeafName(string templateName)
    {
        int slash = templateName.LastIndexOf('/');
        return slash < 0 ? templateName : templateName[(slash + 1)..];
    }

    /// <summary>Destroys <paramref name="obj"/> and everything under it: missing from this moment on, removed
    /// (with its <see cref="IEnabledListener.OnDisabled"/> and <see cref="IDestroyedListener.OnDestroyed"/>) at the
    /// end of the frame. With a <paramref name="delay"/>, that happens after so many seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive)
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.GameTimeExact + delay));
            return;
        }

        UiChanged(obj);
        MarkDead(obj);
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component; the object stays.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }

        if (component is UI.Graphic or UI.Canvas)
        {
            UiChanged(component.gameObject);
        }

        component.MarkDestroyed();
        Unlist(component);
        _destroyedComponents.Add(component);
    }

    private void MarkDead(SceneObject obj)
    {
        obj.MarkDestroyed();
        ObjectCount--;
        foreach (var c in obj.ComponentList)
        {
            if (c.IsAlive)
            {
                c.MarkDestroyed();
                Unlist(c);
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            if (child.SceneObject.IsAlive)
            {
                MarkDead(child.SceneObject);
            }
        }
    }

    private void Unlist(Component c)
    {
        if (c is IUpdate) Updates.MarkRemoved();
        if (c is ILateUpdate) LateUpdates.MarkRemoved();
        if (c is IPhysicsStep) PhysicsSteps.MarkRemoved();
        if (c is IApplicationPause) Pauses.MarkRemoved();
        if (c is IApplicationQuit) Quits.MarkRemoved();
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
        {
            return;
        }

        // Walked in place: bullets with a lifetime keep this list busy every frame, and a filtered copy each
        // frame would be garbage each frame. Destroy cannot add here (it has no delay), so the walk is stable.
        double now = Time.GameTimeExact;
        int kept = 0;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var entry = _delayedDestroys[i];
            if (now >= entry.At - 1e-9)
            {
                Destroy(entry.Object);
            }
            else
            {
                _delayedDestroys[kept++] = entry;
            }
        }

        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
    }

    /// <summary>Removes what was destroyed this frame, calling its disable and destroy callbacks.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _destroyedComponents.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            var components = _destroyedComponents.ToArray();
            _destroyedComponents.Clear();

            foreach (var c in components)
            {
                TearDown(c);
                c.gameObject.DetachComponent(c);
            }

            foreach (var obj in objects)
            {
                TearDownTree(obj);
                if (obj.Transform.Parent is { } parent)
                {
                    parent.DetachChildForDestroy(obj.Transform);
                }
                else
                {
                    // Roots are unique, and what dies soonest (shots, sparks) was made last: look from the end.
                    int at = _roots.LastIndexOf(obj);
                    if (at >= 0)
                    {
                        _roots.RemoveAt(at);
                    }
                }
            }
        }
    }

    private void TearDownTree(SceneObject obj)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            TearDown(c);
        }

        // A snapshot: the callbacks above and below may make, move or destroy children.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (child.SceneObject.IsAlive)
            {
                // Made under this object by one of its teardown callbacks.
                MarkDead(child.SceneObject);
            }

            TearDownTree(child.SceneObject);
        }
    }

    private void TearDown(Component c)
    {
        if (c.TornDown)
        {
            return;
        }

        c.TornDown = true;
        Scheduler.StopAll(c);
        Invocations.Cancel(c, null);
        Disable(c);
        if (c.Created && c is IDestroyedListener d)
        {
            Guard(c, nameof(IDestroyedListener.OnDestroyed), d.OnDestroyed);
        }
    }

    /// <summary>Keeps <paramref name="obj"/>'s whole tree through scene loads.</summary>
    public void KeepOnSceneLoad(SceneObject obj) => obj.Transform.Root.SceneObject.SurvivesSceneLoad = true;

    /// <summary>Destroys every object of the outgoing scene right away (scene loads only).</summary>
    internal void DestroySceneObjects()
    {
        // The outgoing scene's OnDisabled/OnDestroyed may spawn objects (debris, sounds); they belong to the
        // outgoing scene too, so the sweep repeats until none is left. The bound stops a teardown that spawns
        // forever from hanging the load.
        for (int pass = 0; pass < 16; pass++)
        {
            bool any = false;
            foreach (var root in _roots.ToArray())
            {
                if (!root.SurvivesSceneLoad && root.IsAlive)
                {
                    Destroy(root);
                    any = true;
                }
            }

            if (!any)
            {
                break;
            }

            FlushDestroyed();
        }

        foreach (var (obj, _) in _delayedDestroys.ToArray())
        {
            if (!obj.IsAlive)
            {
                _delayedDestroys.RemoveAll(d => ReferenceEquals(d.Object, obj));
            }
        }

        FlushDestroyed();
    }

    // Lookups -------------------------------------------------------------------------------------------------

    /// <summary>The first live object, active unless <paramref name="includeInactive"/>, carrying a
    /// <typeparamref name="T"/>, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots)
        {
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }

        return result;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagged(root, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        FindAllWithTag(tag, result);
        return result;
    }

    /// <summary>As <see cref="FindAllWithTag(string)"/>, into a list the caller keeps, for a search made every frame.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var root in _roots)
        {
            CollectTagged(root, tag, into);
        }
    }

    /// <summary>An active object by name, or by a path of names from a root ("Canvas/PointsText").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string rootName = nameOrPath[..slash];
            foreach (var root in _roots)
            {
                if (root.IsAlive && root.ActiveInHierarchy && root.Name == rootName)
                {
                    var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }

            return null;
        }

        foreach (var root in _roots)
        {
            var found = FindNamed(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindTagged(SceneObject obj, string tag)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Tag == tag)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindTagged(child.SceneObject, tag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> result)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.Tag == tag)
        {
            result.Add(obj);
        }

        foreach (var child in obj.Transform.ChildList)
        {
            CollectTagged(child.SceneObject, tag, result);
        }
    }

    private static SceneObject? FindNamed(SceneObject obj, string name)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            var found = FindNamed(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // The application ---------------------------------------------------------------------------------------

    /// <summary>Tells every component that the application was paused (window unfocused or minimised) or resumed.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        using var scope = MakeCurrent();
        Pauses.Run(p => p.OnApplicationPause(paused), nameof(IApplicationPause.OnApplicationPause), requireStarted: false);
    }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit handlers once: the window closed, the frames ran out or the game quit.</summary>
    public void NotifyApplicationQuit()
    {
        if (_quitHandled)
        {
            return;
        }

        _quitHandled = true;
        using var scope = MakeCurrent();
        Quits.Run(static q => q.OnApplicationQuit(), nameof(IApplicationQuit.OnApplicationQuit), requireStarted: false);
        Preferences.Save();
    }

    internal static void Guard(Component c, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"'{c.SafeName}': {c.GetType().Name}.{callback} failed: {e}");
        }
    }

    public void Dispose()
    {
        using (MakeCurrent())
        {
            Physics.Dispose();
        }

        Paths.Dispose();
    }

    /// <summary>Restores the previously current world when disposed.</summary>
    public readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }
}

/// <summary>Something the world updates once per frame after the frame's updates and sequences: animators.</summary>
internal interface IFrameSystem
{
    void OnFrame(World world);
}
