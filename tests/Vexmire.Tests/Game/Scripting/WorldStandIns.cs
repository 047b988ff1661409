using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The pause screen's level-complete panel, counting what it is asked.</summary>
internal sealed class TestLevelCompletePanel : Component, ILevelCompletePanel
{
    public bool tesLevelLoad { get; set; }

    public bool tesLevelLoaded { get; set; }

    public int Shown { get; private set; }

    public void LevelCompleteUI() => Shown++;
}

/// <summary>The analytics component, counting the tutorial's events.</summary>
internal sealed class TestTutorialAnalytics : Component, ITutorialAnalytics
{
    public int Started { get; private set; }

    public int Finished { get; private set; }

    public void TutorialStart() => Started++;

    public void TutorialFinished() => Finished++;
}

/// <summary>A device source that says which device the player holds, and nothing else.</summary>
internal sealed class DeviceInUse : IInputSource
{
    public InputDevice? Device { get; set; }

    public void Poll(InputFrame frame) => frame.UsedDevice = Device;
}

/// <summary>Who walks into a trigger: the hero himself, or someone else with a body.</summary>
public enum Visitor
{
    Hero,
    Companion,
    Enemy,

    /// <summary>A body tagged like the hero's that is not the hero (a child collider, a twin in another role).</summary>
    TaggedLikeTheHero,
}

internal static class Visitors
{
    /// <summary>Brings <paramref name="who"/> to <paramref name="at"/>: the hero is moved there, the others are
    /// made there with a body of their own.</summary>
    public static void Send(Engine.Core.World world, Level.LevelRig rig, Visitor who, Vector2 at)
    {
        if (who == Visitor.Hero)
        {
            rig.Player.transform.Position = new Vector3(at, 0f);
            return;
        }

        var body = world.CreateObject(who.ToString());
        (body.Tag, body.Layer) = who switch
        {
            Visitor.Companion => ("Companion", 13),
            Visitor.Enemy => ("Enemy", 9),
            _ => ("PlayerTrigger", 8),
        };
        body.Transform.Position = new Vector3(at, 0f);
        body.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Dynamic;
        body.AddComponent<CircleCollider2D>().Radius = 0.3f;
    }
}
