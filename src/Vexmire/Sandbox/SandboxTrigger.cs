using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Sandbox;

/// <summary>A pad on the floor that logs when the hero steps on and off it, and lights up meanwhile.</summary>
/// <remarks>Tests the hero's distance each frame until the sandbox moves onto trigger colliders.</remarks>
public sealed class SandboxTrigger : Component, IUpdate, IStartsOnce
{
    public float radius = 0.8f;
    public SceneObject? watched;

    private bool _inside;
    private SpriteRenderer? _renderer;

    public int entries;

    public void OnStart() => _renderer = GetComponent<SpriteRenderer>();

    public void OnUpdate()
    {
        if (watched is null || !watched.IsAlive)
        {
            return;
        }

        bool inside = (watched.Transform.Position2 - transform.Position2).LengthSquared() <= radius * radius;
        if (inside == _inside)
        {
            return;
        }

        _inside = inside;
        if (inside)
        {
            entries++;
        }

        Log.Info($"sandbox: '{watched.Name}' {(inside ? "stepped on" : "left")} the pad");
        if (_renderer is not null)
        {
            _renderer.Color = inside ? Color.Yellow : Color.White;
        }
    }
}
