using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>
/// The few three-dimensional queries that field-of-view checks use, answered by the 2D world with z ignored:
/// a sphere is the circle it cuts in the plane, a ray is its shadow on the plane.
/// </summary>
public static class Physics
{
    /// <summary>Every collider on <paramref name="layerMask"/> within <paramref name="radius"/> of <paramref name="center"/> in the plane.</summary>
    public static Collider2D[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All) =>
        World.Current.Physics.OverlapCircleAll(new Vector2(center.X, center.Y), radius, layerMask);

    /// <summary>Whether the ray hits a solid collider on <paramref name="layerMask"/> within <paramref name="distance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.All) =>
        Raycast(origin, direction, out _, distance, layerMask);

    /// <summary>Casts the ray; <paramref name="hit"/> holds the nearest hit, its distance measured along the 3D ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float distance = float.PositiveInfinity, int layerMask = LayerMask.All, bool includeTriggers = false)
    {
        hit = default;
        float length3 = direction.Length();
        var planar = new Vector2(direction.X, direction.Y);
        float length2 = planar.Length();
        if (length3 <= 0f || length2 <= 1e-6f * length3)
        {
            // Straight along z: the ray's shadow is a point, and a point hits nothing.
            return false;
        }

        // One unit along the 3D ray covers this much of the plane.
        float planarPerUnit = length2 / length3;
        float planarDistance = float.IsPositiveInfinity(distance) ? distance : distance * planarPerUnit;
        var h = World.Current.Physics.Raycast(new Vector2(origin.X, origin.Y), planar / length2, planarDistance, layerMask, includeTriggers);
        if (h.Collider is null)
        {
            return false;
        }

        float along = h.Distance / planarPerUnit;
        var point = origin + (direction / length3 * along);
        hit = new RaycastHit(h.Collider, point, new Vector3(h.Normal, 0f), along);
        return true;
    }
}
