using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>The most damage one shot of a bullet template may deal: the bullet's own hit or the blast it leaves,
/// whichever is larger (the upper bounds of their ranges are excluded, as in the roll).</summary>
public static class ShotFigures
{
    /// <summary>The largest single hit of any gun in the game: a grenade's blast. The room refuses any report
    /// above it; every client then holds a report to the largest hit of the gun it names.</summary>
    public const int LargestGunHit = 50;

    /// <summary>The largest hit one shot of <paramref name="projectile"/> can deal; 0 for none.</summary>
    public static int LargestHitOf(Template? projectile)
    {
        if (projectile is null)
        {
            return 0;
        }

        var figures = TemplatePeek.Read<Bullet, Figures>(projectile, static b => new Figures(b.maxHitPoints - 1, b.bulletVFX), new Figures(0, null));
        int largest = figures.Hit;
        if (figures.Impact is { } impact)
        {
            // A flak shell's impact is its piece, a rocket's its blast: either may deal the shot's damage.
            largest = Math.Max(largest, TemplatePeek.Read<Explotion, Blast>(impact, static e => new Blast(e.maxHitPoints - 1), new Blast(0)).Hit);
            largest = Math.Max(largest, TemplatePeek.Read<Bullet, Figures>(impact, static b => new Figures(b.maxHitPoints - 1, null), new Figures(0, null)).Hit);
        }

        return Math.Max(0, largest);
    }

    // Types of their own: the peek caches one answer per template, whatever was asked of it.
    private readonly record struct Figures(int Hit, Template? Impact);

    private readonly record struct Blast(int Hit);
}
