/*
 * Runs the bullet content check twice over: once on the templates of the real game, which must
 * pass, and once on small templates built in code with one deliberate fault. The fault name
 * travels from the Faults table into EnemyShot, which changes a single property of an otherwise
 * acceptable shot. Both tests use the same lazily loaded content, since the fault cases need the
 * real project's layer names and collision settings.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

/// <summary>The content check that keeps shots out of walls and off their own side's shields.</summary>
public sealed class BulletContentCheckTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests and by EnemyShot, so the game's content is
    /// read once for this class.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheGamesBulletsStopAtWallsAndNoShieldTakesItsOwnSidesFire()
    {
        var content = Content.Value;
        // Load errors are ruled out first, because a template that failed to load could not be
        // checked and the next assertion might pass without it.
        Assert.Empty(content.Errors);
        var errors = BulletContentCheck.Check(content.Project, content.Catalog.Templates.Values);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    public static TheoryData<string, string> Faults => new()
    {
        // The enemy flame as it was: a trigger with no body of its own never hears the static walls.
        { "NoBody", "dynamic RigidBody2D" },
        { "KinematicBody", "dynamic RigidBody2D" },
        { "NoCollider", "no collider" },
        { "LayerPassesWalls", "does not touch 'Walls'" },
        { "BeamThroughWalls", "a beam must stop at 'Walls'" },
        // The captain's shield as it was: on the shield layer, where his own shots land on it.
        { "ShieldOnShieldLayer", "hit by its owner's own side's bullets (Shot)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultIsNamedWithItsTemplate(string fault, string expected)
    {
        var project = Content.Value.Project;
        var shot = EnemyShot("Shot", fault);
        var templates = new List<Template> { shot };
        if (fault == "ShieldOnShieldLayer")
        {
            // This fault needs a second template, as it lies between a shield's owner and a shot
            // from the same side. The shot itself is left faultless.
            templates.Add(new Template("Captain", root =>
            {
                root.Layer = project.LayerIndex("Boss");
                root.AddComponent<TestTarget>();
                var shield = root.CreateChild("Shield");
                shield.Tag = "Shield";
                shield.Layer = project.LayerIndex("Shield");
                shield.AddComponent<CircleCollider2D>().IsTrigger = true;
                shield.AddComponent<Shield>();
                // The shield is inactive in the template, so the check has to look at inactive
                // children to find it.
                shield.SetActive(false);
            }));
        }

        var errors = BulletContentCheck.Check(project, templates);

        // Exactly one error is allowed, so a fault must not set off the other rules as well.
        string error = Assert.Single(errors);
        Assert.StartsWith(fault == "ShieldOnShieldLayer" ? "templates/Captain.json" : "templates/Shot.json", error, StringComparison.Ordinal);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>A sound enemy shot, but for the one fault.</summary>
    private static Template EnemyShot(string name, string fault) => new(name, root =>
    {
        var project = Content.Value.Project;
        root.Tag = "EnemyBullet";
        root.Layer = project.LayerIndex(fault == "LayerPassesWalls" ? "Effects" : "EnemyBullet");
        // The faulty beam has no body either, yet must be reported for its mask alone: the body
        // rule is not applied to beams.
        if (fault is not ("NoBody" or "BeamThroughWalls"))
        {
            root.AddComponent<RigidBody2D>().BodyType = fault == "KinematicBody" ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
        }

        if (fault != "NoCollider")
        {
            root.AddComponent<CircleCollider2D>().IsTrigger = true;
        }

        var bullet = root.AddComponent<Bullet>();
        bullet.bulletBelonging = BulletBelonging.enemyBullet;
        bullet.bulletType = fault == "BeamThroughWalls" ? BulletType.enemyBeamBullet : BulletType.flameBullet;
        // The mask leaves out the walls. That is a fault for the beam, while the other kinds are
        // judged by their layer.
        bullet.mask = LayerMask.GetMask("Player");
    });
}
