using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Game.Player;

/// <summary>
/// The damage of a blast in a match. Every client makes its own blast from a rocket's impact, which pushes and
/// shows there; this rides only on the shooter's client's blast and reports, once, a hit on every other character
/// and every enemy within the radius that no wall shelters. Each copy of a character is then hit once, by the
/// shooter's report, however many clients saw the blast.
/// </summary>
public sealed class Explotion_Multiplayer : Component, IStartsOnce
{
    private const float MinDirection = 0.00001f;

    public float radius = 1f;
    public LayerMask obstacleMask;
    public int maxHitPoints;
    public int minHitPoints;
    public int hitPoints;

    private MatchShots? _shooter;
    private int _gun;
    private int _shot;

    internal void Bind(MatchShots shooter, Explotion blast, int gun, int shot)
    {
        _shooter = shooter;
        _gun = gun;
        _shot = shot;
        radius = blast.radius;
        obstacleMask = blast.obstacleMask;
        maxHitPoints = blast.maxHitPoints;
        minHitPoints = blast.minHitPoints;
    }

    public void OnStart()
    {
        hitPoints = Random.Range(minHitPoints, maxHitPoints);
        Explode();
    }

    /// <summary>Reports a hit on everything the blast reaches.</summary>
    public void Explode()
    {
        if (_shooter is not { IsAlive: true } shooter || hitPoints <= 0)
        {
            return;
        }

        var centre = transform.Position;
        var origin = new Vector2(centre.X, centre.Y);
        var reached = new HashSet<object>();
        foreach (var collider in Physics2D.OverlapCircleAll(origin, radius))
        {
            var offset = collider.transform.Position - centre;
            float distance = offset.Length();
            if (distance >= MinDirection && Physics2D.Raycast(origin, new Vector2(offset.X, offset.Y) / distance, distance, obstacleMask))
            {
                continue;
            }

            if (collider.GetComponentInParent<PlayerController_Multiplayer>() is { } character)
            {
                if (character != shooter.Character && !character.died && reached.Add(character))
                {
                    shooter.ReportHit(character, _shot, _gun, hitPoints);
                }
            }
            else if (collider.GetComponentInParent<IMatchDamageable>() is { IsAlive: true } enemy && reached.Add(enemy))
            {
                shooter.ReportHit(enemy, _shot, _gun, hitPoints);
            }
        }
    }
}
