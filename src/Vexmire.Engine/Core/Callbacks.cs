namespace Vexmire.Engine.Core;

// A component opts into each engine callback by implementing its interface. The world keeps one list per
// interface, so a component pays only for the callbacks it asked for and a thousand idle objects cost nothing
// per frame. Within one callback kind, components are called in creation order.

/// <summary>Receives <see cref="OnCreated"/>.</summary>
public interface ICreated
{
    /// <summary>Runs once, when the object first becomes active in the hierarchy: at instantiation for an
    /// active object (after the fields from content are set, before the caller of Instantiate gets it back),
    /// or later at its first activation.</summary>
    /// <remarks>Every component of the instantiated tree gets <c>OnCreated</c> before any gets <see cref="IEnabledListener.OnEnabled"/>.</remarks>
    void OnCreated();
}

/// <summary>Receives <see cref="OnStart"/>.</summary>
public interface IStartsOnce
{
    /// <summary>Runs once, before the first physics step or frame update the component takes part in.</summary>
    /// <remarks>Deferred past instantiation, so whoever instantiated the object can set its fields first.
    /// Pending starts run at the beginning of every phase of the frame.</remarks>
    void OnStart();
}

/// <summary>Receives <see cref="OnUpdate"/>.</summary>
public interface IUpdate
{
    /// <summary>Runs once per frame on enabled components of active objects, after the frame's physics steps
    /// and before timed sequences, invocations and animators.</summary>
    void OnUpdate();
}

/// <summary>Receives <see cref="OnLateUpdate"/>.</summary>
public interface ILateUpdate
{
    /// <summary>Runs once per frame after every <see cref="IUpdate.OnUpdate"/>, the timed sequences and the
    /// animators: the place for cameras and anything that follows what moved this frame.</summary>
    void OnLateUpdate();
}

/// <summary>Receives <see cref="OnPhysicsStep"/>.</summary>
public interface IPhysicsStep
{
    /// <summary>Runs before each fixed physics step on enabled components of active objects. Inside it,
    /// <see cref="Time.DeltaTime"/> is the step's duration.</summary>
    /// <remarks>Contacts found by the step are dispatched after it, never inside it.</remarks>
    void OnPhysicsStep();
}

/// <summary>Receives trigger contact begins.</summary>
public interface ITriggerEnter
{
    /// <summary>Runs once when a trigger contact between a collider of this object and <paramref name="other"/>
    /// begins, after the physics step that found it.</summary>
    void OnTriggerEnter(Physics.Collider2D other);
}

/// <summary>Receives trigger contacts that go on.</summary>
public interface ITriggerStay
{
    /// <summary>Runs after every physics step in which the contact with <paramref name="other"/> goes on,
    /// including the step in which it began.</summary>
    void OnTriggerStay(Physics.Collider2D other);
}

/// <summary>Receives trigger contact ends.</summary>
public interface ITriggerExit
{
    /// <summary>Runs once when the contact with <paramref name="other"/> ends: the colliders parted, or one of
    /// them was disabled or destroyed.</summary>
    void OnTriggerExit(Physics.Collider2D other);
}

/// <summary>Receives <see cref="OnEnabled"/> and <see cref="OnDisabled"/>.</summary>
public interface IEnabledListener
{
    /// <summary>Runs when the component becomes enabled and its object active in the hierarchy, including right
    /// after <see cref="ICreated.OnCreated"/>.</summary>
    void OnEnabled();

    /// <summary>Runs when the component is disabled, its object deactivated, or before it is destroyed.</summary>
    void OnDisabled();
}

/// <summary>Receives <see cref="OnDestroyed"/>.</summary>
public interface IDestroyedListener
{
    /// <summary>Runs at the end of the frame in which the component or its object was destroyed, after
    /// <see cref="IEnabledListener.OnDisabled"/>. Only components that were created get it.</summary>
    void OnDestroyed();
}

/// <summary>Receives the application's pause and resume.</summary>
public interface IApplicationPause
{
    /// <summary>Runs between frames when the window loses focus or is minimised (<c>true</c>), or comes back
    /// (<c>false</c>).</summary>
    void OnApplicationPause(bool paused);
}

/// <summary>Receives the application's quit.</summary>
public interface IApplicationQuit
{
    /// <summary>Runs once when the application quits: the window closed, <c>--frames</c> ran out or the game
    /// asked to quit. Runs before any object is torn down.</summary>
    void OnApplicationQuit();
}
