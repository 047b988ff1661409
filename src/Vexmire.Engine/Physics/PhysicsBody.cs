using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Transform = Vexmire.Engine.Core.Transform;

namespace Vexmire.Engine.Physics;

/// <summary>
/// One simulated body and the transform it follows: the body of a <see cref="RigidBody2D"/>, or the static body of
/// a collider that has none. Keeps what the last sync saw, so a transform moved by game code is noticed as a teleport
/// and a transform written back by the physics is not.
/// </summary>
internal sealed class PhysicsBody(Body body, Transform transform, RigidBody2D? rigid)
{
    public readonly Body Body = body;
    public readonly Transform Transform = transform;
    public readonly RigidBody2D? Rigid = rigid;
    public readonly List<Collider2D> Colliders = [];

    /// <summary>Index in the world's body list, for removal by swap.</summary>
    public int Index = -1;

    public int SyncedVersion = int.MinValue;

    /// <summary>The sum of the versions up the hierarchy, for a body on a child object.</summary>
    public int SyncedChainVersion = int.MinValue;
    public Transform? SyncedParent;
    public Vector2 SyncedPosition = new(float.NaN);
    public float SyncedAngle = float.NaN;

    /// <summary>The position before the step, for bodies with a frozen axis.</summary>
    public Vector2 PreStepPosition;

    /// <summary>The velocity to restore after a <see cref="RigidBody2D.MovePosition"/> step.</summary>
    public Vector2 VelocityBeforeMove;
    public bool MovedThisStep;
}
