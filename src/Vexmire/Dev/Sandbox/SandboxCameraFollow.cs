/*
 * Each late update eases the camera toward the target with SmoothDamp, which carries its speed
 * from frame to frame in _velocity; without a target the camera stays put.
 */
using Vexmire.Engine.Core;

namespace Vexmire.Dev.Sandbox;

/// <summary>Keeps the camera gliding after the hero.</summary>
public sealed class SandboxCameraFollow : Component, ILateUpdate
{
    public Transform? target;
    public float smoothTime = 0.3f;

    private System.Numerics.Vector3 _velocity;

    public void OnLateUpdate()
    {
        if (target is null)
        {
            return;
        }

        // Keeping the camera's own Z makes it follow in the plane only.
        var goal = target.Position with { Z = transform.Position.Z };
        transform.Position = Mathf.SmoothDamp(transform.Position, goal, ref _velocity, smoothTime, Time.DeltaTime);
    }
}
