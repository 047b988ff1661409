using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexmire.Engine.Physics;

/// <summary>
/// Puts an object under the 2D simulation: its colliders (and those of its children that have no body of their
/// own) move with it. Game code may also move the transform directly: the body follows as a teleport before the next
/// step and keeps its velocity. After each step a moving body writes its position (z kept) and rotation about z back
/// to the transform.
/// </summary>
/// <remarks>Gravity is off by default (<see cref="GravityScale"/> 0): the game is seen from above.</remarks>
public sealed class RigidBody2D : Component, IEnabledListener
{
    private const float Rad2Deg = 180f / MathF.PI;

    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale;
    private Vector2 _velocity;
    private float _angularVelocity;
    private RigidbodyConstraints2D _constraints;
    private bool _simulated = true;

    internal PhysicsBody? Host;

    /// <summary>Set by <see cref="MovePosition"/>, consumed by the next step.</summary>
    internal Vector2? MoveTarget;

    internal Body? Body => Host?.Body;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            if (Body is { } b)
            {
                b.BodyType = ToAether(value);
                PhysicsWorld.ApplyMass(Host!);
                b.Awake = true;
            }
        }
    }

    /// <summary>Shorthand for <see cref="BodyType"/> kinematic (true) or dynamic (false).</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>The body's mass, spread over its colliders by area; 1 by default.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-4f ? value : 1e-4f;
            if (Host is not null)
            {
                PhysicsWorld.ApplyMass(Host);
            }
        }
    }

    /// <summary>Linear damping: each step the velocity is divided by (1 + step × drag).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = MathF.Max(0f, value);
            if (Body is { } b)
            {
                b.LinearDamping = _linearDrag;
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (Body is { } b)
            {
                b.AngularDamping = _angularDrag;
            }
        }
    }

    /// <summary>How strongly <see cref="PhysicsWorld.Gravity"/> pulls this body; 0 by default.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>The linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Body is { } b)
            {
                var v = b.LinearVelocity;
                return new Vector2(v.X, v.Y);
            }

            return _velocity;
        }
        set
        {
            _velocity = value;
            if (Body is { } b && _bodyType != RigidbodyType2D.Static)
            {
                b.LinearVelocity = new AVector2(value.X, value.Y);
                if (value != Vector2.Zero)
                {
                    b.Awake = true;
                }
            }
        }
    }

    /// <summary>The angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is { } b ? b.AngularVelocity * Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b && _bodyType != RigidbodyType2D.Static)
            {
                b.AngularVelocity = value / Rad2Deg;
                b.Awake = true;
            }
        }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is { } b)
            {
                b.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            }
        }
    }

    /// <summary>Shorthand for the <see cref="RigidbodyConstraints2D.FreezeRotation"/> constraint.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>Whether the body takes part in the simulation at all; a body that does not has no contacts and
    /// its colliders are invisible to queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value)
            {
                return;
            }

            _simulated = value;
            if (Body is { } b)
            {
                b.Enabled = value;
            }
        }
    }

    /// <summary>The body's position in the plane (the transform's, between steps).</summary>
    public Vector2 Position => Body is { } b ? new Vector2(b.Position.X, b.Position.Y) : transform.Position2;

    /// <summary>The body's rotation about z in degrees.</summary>
    public float Rotation => Body is { } b ? b.Rotation * Rad2Deg : transform.EulerZ;

    /// <summary>The speed, the length of <see cref="Velocity"/>.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Whether the physics has put the body to rest: it stood still long enough, and nothing has pushed,
    /// moved or touched it since.</summary>
    public bool IsSleeping() => Body is { } b && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static && !b.Awake;

    /// <summary>Pushes the body through its centre of mass. Only dynamic bodies respond.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // A zero push (a standing enemy's steering, every step) must not keep a resting body awake.
        if (Body is not { } b || _bodyType != RigidbodyType2D.Dynamic || !_simulated || !float.IsFinite(force.X) || !float.IsFinite(force.Y) || force == Vector2.Zero)
        {
            return;
        }

        var f = new AVector2(force.X, force.Y);
        if (mode == ForceMode2D.Impulse)
        {
            b.ApplyLinearImpulse(ref f);
        }
        else
        {
            b.ApplyForce(ref f);
        }

        b.Awake = true;
    }

    /// <summary>Turns the body with a torque (degrees are not involved: torque is in newton-metres).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is not { } b || _bodyType != RigidbodyType2D.Dynamic || !_simulated)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            b.ApplyAngularImpulse(torque);
        }
        else
        {
            b.ApplyTorque(torque);
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next step, sweeping through what lies between
    /// (unlike writing the transform, which teleports). Meant for kinematic bodies.</summary>
    public void MovePosition(Vector2 position) => MoveTarget = position;

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    /// <summary>Copies the settings onto a freshly created body.</summary>
    internal void ApplyTo(Body b)
    {
        b.LinearDamping = _linearDrag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        b.IgnoreGravity = true;
        if (_bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
            b.AngularVelocity = _angularVelocity / Rad2Deg;
        }

        b.Enabled = _simulated;
    }

    /// <summary>Keeps the motion when the body leaves the simulation, so it resumes where it was.</summary>
    internal void CaptureFrom(Body b)
    {
        _velocity = new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y);
        _angularVelocity = b.AngularVelocity * Rad2Deg;
    }

    void IEnabledListener.OnEnabled() => World.Physics.AddRigidBody(this);

    void IEnabledListener.OnDisabled() => World.Physics.RemoveRigidBody(this);

    private protected override void OnCloned()
    {
        Host = null;
        MoveTarget = null;
    }
}
