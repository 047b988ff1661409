using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;

namespace Vexmire.Bots;

/// <summary>What a match's fighter goes for: the nearest living target of either kind, another character or an
/// enemy of the arena near and in sight. An enemy behind a wall is left alone: a fighter steering straight at it would
/// press into the wall, and its shots would never land.</summary>
public static class MatchTargets
{
    /// <summary>An enemy counts from this near: farther ones are left to come, and the fighters go on looking
    /// for each other, so a match with a boss in a far corner still ends.</summary>
    public const float EnemyReach = 12f;

    private static int WallsMask => LayerMask.GetMask("Walls");

    /// <summary>The nearest living character other than <paramref name="self"/>, or living enemy, to
    /// <paramref name="here"/>; null when nobody stands.</summary>
    public static Transform? Nearest(LevelManager_Multiplayer level, Transform self, Vector3 here)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in level.aliasTargets.Concat(level.enemyTargets))
        {
            if (candidate is null || candidate == self || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            float d = new Vector2(candidate.Position.X - here.X, candidate.Position.Y - here.Y).LengthSquared();
            if (candidate.SceneObject.GetComponent<Enemy_Multiplayer>() is { } enemy
                && (enemy.isDead || d > EnemyReach * EnemyReach || Physics2D.Linecast(new Vector2(here.X, here.Y), candidate.Position2, WallsMask)))
            {
                continue;
            }

            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }

    /// <summary>Whether <paramref name="target"/> is an enemy of the arena rather than a character.</summary>
    public static bool IsEnemy(Transform? target) => target is not null && target.SceneObject.GetComponent<Enemy_Multiplayer>() is not null;
}
