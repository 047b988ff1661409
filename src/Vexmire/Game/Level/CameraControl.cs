using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.State;

namespace Vexmire.Game.Level;

/// <summary>
/// The level camera: glides towards the centre of everything in <see cref="cameraTargets"/> plus
/// <see cref="offset"/>, more slowly while the player is in battle, and jitters by a decaying random offset after
/// the player is hit. Creatures put themselves into the target list and take themselves out; the camera never
/// edits it.
/// </summary>
public sealed class CameraControl : Component, IStartsOnce, IUpdate, IPhysicsStep
{
    /// <summary>Seconds of glide while the player fights.</summary>
    public const float BattleSmoothTime = 0.23f;

    /// <summary>Seconds of glide outside a fight.</summary>
    public const float CalmSmoothTime = 0.15f;

    /// <summary>The points to keep in view; other components add and remove entries.</summary>
    public CameraTargets cameraTargets = [];

    /// <summary>The shake offset added in the current physics step.</summary>
    public Vector3 screenShakeActive;

    /// <summary>The current shake strength in world units; falls towards 0.</summary>
    public float screenShakeAmount;

    /// <summary>Units per second the shake strength falls by.</summary>
    public float screenShakeDecay = 1.4f;

    /// <summary>Added to the framed centre; its z sets the camera's depth in front of the plane.</summary>
    public Vector3 offset;

    public float smoothTime = 0.12f;

    /// <summary>The glide's carried velocity between physics steps.</summary>
    public Vector3 velocity;

    public LevelManager? levelManager;
    public Vector3 centerPoint;
    public Vector3 newPosition;

    public void OnStart() => levelManager = FindObjectOfType<LevelManager>();

    public void OnUpdate() =>
        smoothTime = PlayerPresent && levelManager!.inBattle ? BattleSmoothTime : CalmSmoothTime;

    public void OnPhysicsStep()
    {
        if (PlayerPresent)
        {
            // Nothing to frame yet: hold still, and hold the shake too, for this step.
            if (cameraTargets.Count == 0)
            {
                return;
            }

            Move();
        }

        if (screenShakeAmount > 0f)
        {
            float x = Random.Range(-screenShakeAmount, screenShakeAmount);
            float y = Random.Range(-screenShakeAmount, screenShakeAmount);
            screenShakeActive = new Vector3(x, y, 0f);
            screenShakeAmount -= Time.DeltaTime * screenShakeDecay;
        }
        else
        {
            screenShakeActive = Vector3.Zero;
        }

        transform.Position += screenShakeActive;
    }

    /// <summary>Starts a shake of strength <paramref name="toShake"/>, scaled by the player's shake option (none
    /// with optimized graphics).</summary>
    public void ScreenShake(float toShake) => screenShakeAmount = toShake * PlayerOptions.ShakeScale;

    /// <summary>The centre of the targets' bounding box; the target itself when there is one. Needs a target.</summary>
    /// <remarks>A null entry (a slip in the level data) is passed over rather than crashing the camera.</remarks>
    public Vector3 GetCenterPoint()
    {
        int first = 0;
        while (first < cameraTargets.Count && cameraTargets[first] is null)
        {
            first++;
        }

        if (first == cameraTargets.Count)
        {
            return transform.Position - offset;
        }

        var c = cameraTargets[first].Position;
        if (cameraTargets.Count == 1)
        {
            return c;
        }

        var min = c;
        var max = c;
        foreach (var target in cameraTargets)
        {
            if (target is null)
            {
                continue;
            }

            var p = target.Position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min + max) * 0.5f;
    }

    /// <summary>One glide step towards the framed centre plus the offset.</summary>
    public void Move()
    {
        centerPoint = GetCenterPoint();
        newPosition = centerPoint + offset;
        transform.Position = Mathf.SmoothDamp(transform.Position, newPosition, ref velocity, smoothTime, Time.DeltaTime);
    }

    private bool PlayerPresent => levelManager != null && levelManager!.player != null;
}
