using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Game.Enemies;

/// <summary>
/// A vision cone: five times a second of game time it lists the targets within <see cref="viewRadius"/> and half
/// of <see cref="viewAngle"/> of its forward vector that no obstacle hides. Nothing in the game reads the list;
/// it is there for content and tools.
/// </summary>
public sealed class FieldOfView : Component, IStartsOnce
{
    /// <summary>Seconds between two looks.</summary>
    public const float LookDelay = 0.2f;

    private const float MinDistance = 0.00001f;

    public float viewRadius;

    /// <summary>The full opening angle of the cone in degrees.</summary>
    public float viewAngle;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    public List<Transform> visibleTargets = [];

    public void OnStart() => StartSequence(FindTargetsWithDelay(LookDelay), nameof(FindTargetsWithDelay));

    /// <summary>One look.</summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var origin = transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        foreach (var collider in Physics.OverlapSphere(origin, viewRadius, targetMask))
        {
            var target = collider.transform;
            var toTarget = target.Position - origin;
            float distance = toTarget.Length();
            var dirToTarget = distance < MinDistance ? Vector3.Zero : toTarget / distance;
            if (AngleBetween(forward, dirToTarget) < viewAngle / 2f
                && !Physics.Raycast(origin, dirToTarget, distance, obstacleMask))
            {
                visibleTargets.Add(target);
            }
        }
    }

    /// <summary>The direction of <paramref name="angleInDegrees"/> in the cone's plane, around the y axis; local
    /// angles are turned by the object's own heading.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal)
        {
            angleInDegrees += EulerY(transform.Rotation);
        }

        float a = angleInDegrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    private IEnumerator<Wait> FindTargetsWithDelay(float delay)
    {
        while (true)
        {
            yield return Wait.Seconds(delay);
            FindVisibleTargets();
        }
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length();
        float lb = b.Length();
        if (la == 0f || lb == 0f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(a / la, b / lb), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    // The heading about y is where the forward vector points in the x–z plane; roll about z does not move it.
    private static float EulerY(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float degrees = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        return degrees < 0f ? degrees + 360f : degrees;
    }
}
