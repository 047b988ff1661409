using System.Runtime.CompilerServices;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>The most damage one shot of a bullet template may deal: the bullet's own hit, or that of a blast or a
/// piece it leaves, whichever is largest (the upper bounds of their ranges are excluded, as in the roll).</summary>
public static class ShotFigures
{
    /// <summary>The largest single hit of any gun in the game: a grenade's blast. The room refuses any report
    /// above it; every client then holds a report to the largest hit of the gun it names.</summary>
    public const int LargestGunHit = 50;

    // Asked at every reported hit; worked out once per template (the peek's own cache holds one answer per
    // template, and the shop asks other things of the same bullets).
    private static readonly ConditionalWeakTable<Template, StrongBox<int>> Known = [];

    /// <summary>The largest hit one shot of <paramref name="projectile"/> can deal; 0 for none.</summary>
    public static int LargestHitOf(Template? projectile)
    {
        if (projectile is null)
        {
            return 0;
        }

        if (Known.TryGetValue(projectile, out var known))
        {
            return known.Value;
        }

        int largest = Work(projectile);
        Known.AddOrUpdate(projectile, new StrongBox<int>(largest));
        return largest;
    }

    private static int Work(Template projectile)
    {
        var figures = TemplatePeek.Read<Bullet, Figures>(projectile, static b => new Figures(b.maxHitPoints - 1, b.bulletVFX, b.explosionVFX), new Figures(0, null, null));
        int largest = figures.Hit;
        // A rocket's impact is its blast, a flak shell's its first piece and a cluster shell bursts in a blast of its
        // own: any of them may deal the shot's damage.
        foreach (var left in (Template?[])[figures.Impact, figures.Burst])
        {
            if (left is null)
            {
                continue;
            }

            largest = Math.Max(largest, TemplatePeek.Read<Explotion, Blast>(left, static e => new Blast(e.maxHitPoints - 1), new Blast(0)).Hit);
            largest = Math.Max(largest, TemplatePeek.Read<Bullet, Figures>(left, static b => new Figures(b.maxHitPoints - 1, null, null), new Figures(0, null, null)).Hit);
        }

        return Math.Max(0, largest);
    }

    // Types of their own: the peek caches one answer per template, whatever was asked of it.
    private readonly record struct Figures(int Hit, Template? Impact, Template? Burst);

    private readonly record struct Blast(int Hit);
}
