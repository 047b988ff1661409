using Vexmire.Engine.Core;

namespace Vexmire.UI.Hud;

/// <summary>A timed self-destroy for effects, floating texts and stray shots: the object goes once its
/// <see cref="lifeTime"/> has run out in game time.</summary>
public sealed class DestroyOverTime : Component, IUpdate
{
    /// <summary>Seconds left.</summary>
    public float lifeTime;

    public void OnUpdate()
    {
        lifeTime -= Time.DeltaTime;
        if (lifeTime <= 0f)
        {
            Destroy(gameObject);
        }
    }
}
