using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>How a gun holder turns: the hero's and the companions' guns hang from one the same way.</summary>
public static class GunHolder
{
    // Below this squared length a walk is standing still: the gun keeps its way.
    private const float MinVelocitySquared = 1e-10f;

    /// <summary>Points the holder along <paramref name="direction"/> at once, flipped so that the gun is never
    /// upside down; a direction too short to have one changes nothing.</summary>
    /// <returns>False when nothing turned; <paramref name="angle"/> is then left as it was.</returns>
    public static bool PointAlong(Transform holder, Vector3 direction, ref float angle)
    {
        if (direction.LengthSquared() < MinVelocitySquared)
        {
            return false;
        }

        angle = MathF.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg;
        holder.Rotation = Mathf.RotationZ(angle);
        if (direction.X > 0f)
        {
            holder.LocalScale = Vector3.One;
        }
        else if (direction.X < 0f)
        {
            holder.LocalScale = new Vector3(1f, -1f, 1f);
        }

        return true;
    }
}
