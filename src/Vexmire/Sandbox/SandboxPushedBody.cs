using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Sandbox;

/// <summary>A crate that slides when pushed and bounces off the room's walls.</summary>
/// <remarks>Integrates its own velocity each physics step until the sandbox moves onto rigid bodies.</remarks>
public sealed class SandboxPushedBody : Component, IPhysicsStep
{
    public float linearDrag = 1.5f;
    public float mass = 1f;
    public Vector2 roomMin = new(-6.5f, -3.5f);
    public Vector2 roomMax = new(6.5f, 3.5f);

    private Vector2 _velocity;
    private Vector2 _force;

    public Vector2 Velocity => _velocity;

    /// <summary>Adds a force for the next step, as a rigid body would.</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>The UI button's operation: a kick of <paramref name="strength"/> in a direction that turns each time.</summary>
    public void Push(float strength)
    {
        float angle = Time.FrameCount * 0.7f;
        AddForce(new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength / Time.FixedDeltaTime);
        GetComponent<ParticleEmitter>()?.Emit(12);
    }

    public void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        _velocity += _force / mass * dt;
        _force = Vector2.Zero;
        _velocity *= MathF.Max(0f, 1f - (linearDrag * dt));
        var p = transform.Position2 + (_velocity * dt);
        if (p.X < roomMin.X || p.X > roomMax.X)
        {
            _velocity.X = -_velocity.X;
        }

        if (p.Y < roomMin.Y || p.Y > roomMax.Y)
        {
            _velocity.Y = -_velocity.Y;
        }

        transform.Position2 = Vector2.Clamp(p, roomMin, roomMax);
    }
}
