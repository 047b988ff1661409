using Vexmire.Engine.Core;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.UI.Hud;

namespace Vexmire.Game.Player;

/// <summary>The shots a character takes: the shooter's client reports each hit to every client, which lands it on
/// the raised shield or on the body, and the character's owner announces what is left, for late joiners.</summary>
public sealed partial class PlayerController_Multiplayer
{
    /// <summary>The text shown over the owner's character when its gun breaks.</summary>
    public Template? gunBrokeText;

    /// <summary>A reported hit lands on this copy.</summary>
    internal void TakeShot(int damage)
    {
        if (died)
        {
            return;
        }

        if (playerInvincibleOn && shield?.GetComponent<Shield_Multiplayer>() is { } power)
        {
            bool spent = power.TakeHit(damage);
            if (IsOwned && networkView is { } view)
            {
                view.CallAllBuffered(nameof(SyncShieldHealth), Math.Clamp(power.healthPoints, -LargestHealth, LargestHealth));
                if (spent)
                {
                    view.CallAllBuffered(nameof(DestroyShield));
                }
            }

            return;
        }

        if (GetComponent<HealthBar_Multiplayer>() is { } bar)
        {
            // On the owner's client the bar announces what is left, in a call the other copies take only when it
            // is lower: they have taken this hit already, and maybe the next one the owner has not yet seen.
            bar.HealthUpdate(damage);
        }
        else
        {
            TakeHit(damage);
        }
    }

    /// <summary>The shield's health as its owner last counted it: what a late joiner starts from.</summary>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncShieldHealth([NetBounds(-LargestHealth, LargestHealth)] int value) =>
        shield?.GetComponent<Shield_Multiplayer>()?.SetHealth(value);
}
