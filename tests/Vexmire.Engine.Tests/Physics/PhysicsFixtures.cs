/*
 * Builds the two kinds of scene object the physics tests share: a circle carried by a rigid body,
 * and a box with a collider only, which the engine puts on a static body of its own.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Engine.Tests.Physics;

internal static class PhysicsFixtures
{
    public static SceneObject Body(World world, string name, Vector2 position, float radius = 0.5f, bool trigger = true, int layer = 0)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0f);
        obj.AddComponent<RigidBody2D>();
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return obj;
    }

    /// <summary>
    /// Solid unless told otherwise, while Body defaults to a trigger, so a default pair overlaps
    /// without pushing.
    /// </summary>
    public static SceneObject Box(World world, string name, Vector2 position, Vector2 size, bool trigger = false, int layer = 0)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(position, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return obj;
    }
}
