using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Sandbox;

/// <summary>A crate on a rigid body: the UI button's operation pushes it with a force and it slides to a stop.</summary>
public sealed class SandboxPushedBody : Component
{
    public Vector2 Velocity => GetComponent<RigidBody2D>()?.Velocity ?? Vector2.Zero;

    /// <summary>A kick of <paramref name="strength"/> (an impulse) in a direction that turns each time.</summary>
    public void Push(float strength)
    {
        float angle = Time.FrameCount * 0.7f;
        GetComponent<RigidBody2D>()?.AddForce(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength, ForceMode2D.Impulse);
        GetComponent<ParticleEmitter>()?.Emit(12);
    }
}
