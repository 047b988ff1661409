using System.Numerics;

namespace Vexmire.Bots;

/// <summary>
/// How a bot moves in a fight, the same for a campaign bot and a match bot's seat: in toward a target that is far,
/// out from one that is too near, and always a share sideways so it is not a sitting target. The gun aims by
/// itself; a bot only chooses where to stand.
/// </summary>
public static class FightSteering
{
    /// <summary>The input toward a target <paramref name="offset"/> away: in when farther than
    /// <paramref name="keepDistance"/> + 1, out when nearer than <paramref name="keepDistance"/>, and a sideways
    /// share that circles it (<paramref name="circle"/> 1 or -1 picks the way round). No target: stand still.</summary>
    public static Vector2 Steer(Vector3? offset, float keepDistance, float circle)
    {
        if (offset is not { } to || to.LengthSquared() < 1e-6f)
        {
            return Vector2.Zero;
        }

        var flat = new Vector2(to.X, to.Y);
        var dir = Vector2.Normalize(flat);
        float distance = flat.Length();
        float along = distance > keepDistance + 1f ? 1f : distance < keepDistance ? -1f : 0f;
        var side = new Vector2(-dir.Y, dir.X) * (0.5f * circle);
        var move = (dir * along) + side;
        return move.LengthSquared() > 1f ? Vector2.Normalize(move) : move;
    }

    /// <summary>Backing off from a target <paramref name="offset"/> away while going somewhere along
    /// <paramref name="way"/>: the way as it is when the target keeps its distance, turned away from the target
    /// as it comes nearer than <paramref name="keepDistance"/>, with a share sideways.</summary>
    public static Vector2 Kite(Vector2 way, Vector2 offset, float keepDistance, float circle)
    {
        float distance = offset.Length();
        if (distance < 1e-3f || distance >= keepDistance)
        {
            return way;
        }

        var away = -offset / distance;
        var side = new Vector2(-away.Y, away.X) * circle;
        // The nearer the target, the more the retreat outweighs the way on.
        float urgency = 1f - (distance / keepDistance);
        var move = (way * (1f - urgency)) + (away * (0.5f + urgency)) + (side * 0.4f);
        return move.LengthSquared() > 1f ? Vector2.Normalize(move) : move;
    }
}
