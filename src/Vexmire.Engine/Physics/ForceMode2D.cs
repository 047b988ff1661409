namespace Vexmire.Engine.Physics;

/// <summary>How <see cref="RigidBody2D.AddForce"/> applies its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force in newtons over the next step: the velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>An instant change of momentum: the velocity changes by impulse / mass.</summary>
    Impulse,
}
