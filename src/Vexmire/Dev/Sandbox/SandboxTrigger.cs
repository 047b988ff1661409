using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Sandbox;

/// <summary>A pad on the floor, a trigger collider: it logs when something steps on and off it and lights up meanwhile.</summary>
public sealed class SandboxTrigger : Component, ITriggerEnter, ITriggerExit
{
    public int entries;

    private int _inside;

    public void OnTriggerEnter(Collider2D other)
    {
        entries++;
        _inside++;
        Log.Info($"sandbox: '{other.Name}' stepped on the pad");
        Light();
    }

    public void OnTriggerExit(Collider2D other)
    {
        _inside = Math.Max(0, _inside - 1);
        Log.Info($"sandbox: '{other.Name}' left the pad");
        Light();
    }

    private void Light()
    {
        if (GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Color = _inside > 0 ? Color.Yellow : Color.White;
        }
    }
}
