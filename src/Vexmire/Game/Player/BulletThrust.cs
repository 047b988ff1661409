using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Game.Player;

/// <summary>
/// A rocket motor for projectile templates: after the bullet's own launch push it keeps pushing along the bullet's
/// facing for a while, so rockets leave the tube slowly and visibly pick up speed (a homing rocket's motor follows
/// its turns).
/// </summary>
public sealed class BulletThrust : Component, IStartsOnce, IPhysicsStep
{
    /// <summary>The push of each physics step.</summary>
    public float force;

    /// <summary>Seconds the motor burns.</summary>
    public float burnTime = 0.6f;

    private RigidBody2D? _body;
    private float _burnt;

    public void OnStart() => _body = GetComponent<RigidBody2D>();

    public void OnPhysicsStep()
    {
        // A hair of slack so that summed steps do not earn one push too many.
        if (_body == null || _burnt >= burnTime - 0.0001f)
        {
            return;
        }

        _burnt += Time.DeltaTime;
        var right = transform.Right;
        _body!.AddForce(Mathf.Normalized(new Vector2(right.X, right.Y)) * force);
    }
}
