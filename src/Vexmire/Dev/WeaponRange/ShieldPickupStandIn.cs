using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Dev.WeaponRange;

/// <summary>
/// The weapon range's stand-in for a shield pickup: walking into it grants the power shield (the shield button
/// comes on, to be raised with "Shield"), and it offers the shield again a few seconds later.
/// </summary>
public sealed class ShieldPickupStandIn : Component, ITriggerEnter
{
    /// <summary>Seconds before the stand-in offers the shield again.</summary>
    public float respawnTime = 5f;
    public AudioClip? pickUpSound;

    /// <summary>The look that hides while the stand-in recharges.</summary>
    public SceneObject? look;

    private float _readyAt;

    public void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(PlayerController.AliveTag) || Time.GameTime < _readyAt || GlobalControl.control is not { } control)
        {
            return;
        }

        control.shieldButtonOn = true;
        SoundManager.instance?.RandomizeSfx(pickUpSound);
        _readyAt = Time.GameTime + respawnTime;
        if (look != null)
        {
            look!.SetActive(false);
            StartSequence(Recharge(), nameof(Recharge));
        }
    }

    private IEnumerator<Wait> Recharge()
    {
        try
        {
            yield return Wait.Seconds(respawnTime);
        }
        finally
        {
            look?.SetActive(true);
        }
    }
}
