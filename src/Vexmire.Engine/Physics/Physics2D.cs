using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>
/// Queries on the current world's 2D physics. Masks are bit-per-layer ints, -1 for every layer. Overlap tests
/// report triggers as well as solid colliders; ray casts skip triggers unless asked.
/// </summary>
public static class Physics2D
{
    private static PhysicsWorld Current => World.Current.Physics;

    /// <summary>Any collider on <paramref name="layerMask"/> overlapping the circle; radius 0 tests the point.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = LayerMask.All) =>
        Current.OverlapCircle(point, radius, layerMask);

    /// <summary>Every collider on <paramref name="layerMask"/> overlapping the circle, in the order found.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = LayerMask.All) =>
        Current.OverlapCircleAll(point, radius, layerMask);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle; returns how many.</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.All) =>
        Current.OverlapCircle(point, radius, layerMask, results);

    /// <summary>Any collider on <paramref name="layerMask"/> containing <paramref name="point"/>.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.All) => Current.OverlapCircle(point, 0f, layerMask);

    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray, within <paramref name="distance"/>.</summary>
    /// <remarks>A ray that starts inside a collider does not hit that collider.</remarks>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.All, bool includeTriggers = false) =>
        Current.Raycast(origin, direction, distance, layerMask, includeTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = LayerMask.All, bool includeTriggers = false) =>
        Current.RaycastAll(origin, direction, distance, layerMask, includeTriggers);

    /// <summary>Pushes transforms moved by hand into their bodies now; steps do it by themselves.</summary>
    public static void SyncTransforms() => Current.SyncTransforms();

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = LayerMask.All, bool includeTriggers = false)
    {
        var d = end - start;
        float length = d.Length();
        return length <= 0f ? default : Current.Raycast(start, d / length, length, layerMask, includeTriggers);
    }
}
