using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>
/// The arena camera: glides toward the centre of the characters this client owns (its own and, on the master, its
/// bots are not among them: only the own character frames itself), more slowly while that character fights, and
/// shakes when it is hit. Other players' characters never pull the camera.
/// </summary>
public sealed class CameraControl_Multiplayer : Component, IStartsOnce, IUpdate, IPhysicsStep
{
    public List<Transform> cameraTargets = [];
    public Vector3 screenShakeActive;
    public float screenShakeAmount;
    public float screenShakeDecay = 1.4f;
    public Vector3 offset;
    public float smoothTime = CameraControl.CalmSmoothTime;
    public Vector3 velocity;
    public LevelManager_Multiplayer? levelManagerrMultiplayer;

    public void OnStart() => levelManagerrMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();

    public void OnUpdate() =>
        smoothTime = OwnCharacter is { inBattle: true } ? CameraControl.BattleSmoothTime : CameraControl.CalmSmoothTime;

    public void OnPhysicsStep()
    {
        if (OwnCharacter is not null)
        {
            cameraTargets.RemoveAll(static t => t is null || !t.SceneObject.IsAlive);
            if (cameraTargets.Count == 0)
            {
                return;
            }

            var min = cameraTargets[0].Position;
            var max = min;
            foreach (var target in cameraTargets)
            {
                min = Vector3.Min(min, target.Position);
                max = Vector3.Max(max, target.Position);
            }

            transform.Position = Mathf.SmoothDamp(transform.Position, ((min + max) * 0.5f) + offset, ref velocity, smoothTime, Time.DeltaTime);
        }

        if (screenShakeAmount > 0f)
        {
            screenShakeActive = new Vector3(Random.Range(-screenShakeAmount, screenShakeAmount), Random.Range(-screenShakeAmount, screenShakeAmount), 0f);
            screenShakeAmount -= Time.DeltaTime * screenShakeDecay;
        }
        else
        {
            screenShakeActive = Vector3.Zero;
        }

        transform.Position += screenShakeActive;
    }

    public void ScreenShake(float toShake) => screenShakeAmount = toShake;

    private Game.Player.PlayerController_Multiplayer? OwnCharacter =>
        levelManagerrMultiplayer != null && levelManagerrMultiplayer!.player is { IsAlive: true } own ? own : null;
}
