using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;

namespace Vexmire.Game.Player;

/// <summary>
/// A content check over the bullet and shield templates, for <c>--check-content</c> and the tests. Both faults it
/// looks for are silent in play: a shot that cannot touch walls flies through them and hurts whoever stands
/// behind, and a shield its own side's bullets can touch soaks up its owner's fire until it breaks.
/// </summary>
/// <remarks>
/// The templates are built, not read as text, so overrides and inherited parts count as the game sees them.
/// Walls are static bodies, and a trigger only hears a static body when it has a dynamic body of its own; beams
/// measure their length against the walls instead, with their mask.
/// </remarks>
public static class BulletContentCheck
{
    public const string WallsLayer = "Walls";

    /// <summary>Every fault found in <paramref name="templates"/>, each naming the template.</summary>
    public static List<string> Check(ProjectSettings project, IEnumerable<Template> templates)
    {
        var errors = new List<string>();
        int walls = project.LayerIndex(WallsLayer);
        if (walls < 0)
        {
            errors.Add($"project.json: no layer '{WallsLayer}'");
            return errors;
        }

        using var host = new HeadlessHost(new WorldOptions { Project = project });
        using var _ = host.World.MakeCurrent();
        var bullets = new List<(string Name, int Layer)>();
        var shields = new List<(string Name, int Layer, int OwnerLayer)>();
        foreach (var template in templates.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            SceneObject built;
            try
            {
                built = host.World.Instantiate(template);
            }
            catch (Exception e)
            {
                errors.Add($"templates/{template.Name}.json: cannot be built: {e.Message}");
                continue;
            }

            if (built.GetComponent<Bullet>() is { } bullet)
            {
                bullets.Add((template.Name, built.Layer));
                CheckWalls(template.Name, built, bullet, project, walls, errors);
            }

            foreach (var shield in built.GetComponentsInChildren<Shield>(includeInactive: true))
            {
                shields.Add((template.Name, shield.gameObject.Layer, OwnerLayer(shield.gameObject)));
            }

            host.World.Destroy(built);
        }

        // The rule needs no list of sides: a bullet that passes through a shield's owner is his own side's, and
        // must pass through his shield as well.
        foreach (var (name, layer, owner) in shields)
        {
            var own = bullets
                .Where(b => !project.LayersCollide(b.Layer, owner) && project.LayersCollide(b.Layer, layer))
                .Select(b => b.Name)
                .ToList();
            if (own.Count > 0)
            {
                errors.Add($"templates/{name}.json: its shield on layer '{project.LayerNames[layer]}' is hit by its "
                    + $"owner's own side's bullets ({string.Join(", ", own)}); put it on a layer they pass through");
            }
        }

        return errors;
    }

    private static void CheckWalls(string name, SceneObject built, Bullet bullet, ProjectSettings project, int walls, List<string> errors)
    {
        string file = $"templates/{name}.json";
        if (bullet.bulletType is BulletType.beamBullet or BulletType.enemyBeamBullet)
        {
            if (!LayerMask.Contains(bullet.mask, walls))
            {
                errors.Add($"{file}: Bullet.mask: a beam must stop at '{WallsLayer}'");
            }

            return;
        }

        if (built.GetComponent<Collider2D>() is null)
        {
            errors.Add($"{file}: a bullet with no collider touches nothing");
        }

        if (built.GetComponent<RigidBody2D>() is not { BodyType: RigidbodyType2D.Dynamic })
        {
            errors.Add($"{file}: a bullet needs a dynamic RigidBody2D to touch walls, or it flies through them");
        }

        if (!project.LayersCollide(built.Layer, walls))
        {
            errors.Add($"{file}: layer '{project.LayerNames[built.Layer]}' does not touch '{WallsLayer}'");
        }
    }

    private static int OwnerLayer(SceneObject shield)
    {
        for (var at = shield.Transform.Parent; at is not null; at = at.Parent)
        {
            if (at.SceneObject.Components.Any(c => c is PlayerController or IShieldOwner))
            {
                return at.SceneObject.Layer;
            }
        }

        return shield.Layer;
    }
}
