namespace Vexmire.Engine.Physics;

/// <summary>How a <see cref="RigidBody2D"/> takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, velocity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or <see cref="RigidBody2D.MovePosition"/>; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Never moves in the simulation; moving its transform teleports it.</summary>
    Static,
}
