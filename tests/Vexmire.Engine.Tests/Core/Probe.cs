using Vexmire.Engine.Core;

namespace Vexmire.Engine.Tests.Core;

/// <summary>A component that writes every callback it gets into a shared journal.</summary>
internal sealed class Probe : Component, ICreated, IStartsOnce, IUpdate, IPhysicsStep, IEnabledListener, IDestroyedListener
{
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "probe";

    /// <summary>Set by whoever instantiates, read at start: proves start comes after the creator's writes.</summary>
    public int Speed { get; set; }

    public int SpeedSeenAtStart { get; private set; } = -1;

    public Action? OnUpdateAction { get; set; }

    public void OnCreated() => Write("created");

    public void OnStart()
    {
        SpeedSeenAtStart = Speed;
        Write("start");
    }

    public void OnUpdate()
    {
        Write("update");
        OnUpdateAction?.Invoke();
    }

    public void OnPhysicsStep() => Write("step");

    public void OnEnabled() => Write("enabled");

    public void OnDisabled() => Write("disabled");

    public void OnDestroyed() => Write("destroyed");

    private void Write(string what) => Journal?.Add($"{Label}:{what}");
}
