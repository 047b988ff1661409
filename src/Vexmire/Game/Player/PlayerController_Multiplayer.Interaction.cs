using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Multiplayer;

namespace Vexmire.Game.Player;

/// <summary>What the usable objects of an arena change on a match character: the object it stands at, the gun
/// shop a weaponry console opened, its marker on the minimap, and a revive by a teammate.</summary>
public sealed partial class PlayerController_Multiplayer
{
    /// <summary>Seconds after leaving a usable object until the gun fires again, so the press that used it does
    /// not also fire.</summary>
    public const float FireAfterUseSeconds = 0.3f;

    /// <summary>The usable object this character stands at; one at a time. Set on the own character only.</summary>
    public SceneObject? playerIteractObject;

    /// <summary>A weaponry console was used: the gun shop may open for this character. Kept in the shop's own
    /// record of the character (<see cref="MatchWeaponry"/>), which the shop reads.</summary>
    public bool weaponryOn
    {
        get => MatchWeaponry.IsOn(this);
        set => MatchWeaponry.SetOn(this, value);
    }

    /// <summary>This client shows the character on its minimap (a console's reveal or an eagle eye). Local to each
    /// client: what one player has revealed, the others do not see.</summary>
    public bool miniMapMarkerComp;

    /// <summary>The marker has just come up: the map pops it in before it pulses.</summary>
    public bool miniMapMarkerPopped;

    private int _useHold;

    /// <summary>A usable object is offered to this character: its firing waits until it walks away.</summary>
    public void HoldFireForUse()
    {
        _useHold++;
        StopSequence(nameof(FireAgainAfterUse));
        canShoot = false;
    }

    /// <summary>The object is no longer offered: firing comes back a moment later.</summary>
    public void ReleaseFireAfterUse() => StartSequence(FireAgainAfterUse(), nameof(FireAgainAfterUse));

    /// <summary>Shows (or hides) the character on this client's minimap.</summary>
    public void ShowOnMinimap(bool shown, bool pop = false)
    {
        miniMapMarkerPopped = shown && pop;
        miniMapMarkerComp = shown;
    }

    /// <summary>A teammate brings this fallen character back, on every copy. Buffered, so a late joiner sees it
    /// standing. Nobody revives himself: the room stamps who sent it, and every copy refuses the owner's own.</summary>
    [NetworkCall]
    public void ReviveDeadCompanion()
    {
        if (!died || networkView?.OwnerActorNumber is int owner && owner != 0 && NetworkCalls.Sender == owner)
        {
            return;
        }

        died = false;
        lost = false;
        dieOnce = false;
        callDeathOnce = false;
        instanced = true;
        myAnim?.SetBool("isDead", false);
        var level = levelManagerMultiplayer;
        Enabled = true;
        playerHealth = playerMaxHealth;
        if (mainPlayer)
        {
            level?.healthBar?.GetComponent<Engine.Animation.Animator>()?.Play("HealthBarHealthAnim");
            if (level != null)
            {
                level!.playerIsDead = false;
            }
        }

        if (_body != null)
        {
            _body!.BodyType = IsOwned ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
        }

        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.SortingLayer = "PlayerAndEnemy";
            sprite.SortingOrder = 20;
        }

        gameObject.Tag = PlayerController.AliveTag;
        gameObject.Layer = mainPlayer ? PlayerController.PlayerLayer : OtherPlayerLayer;
        if (level is not null)
        {
            level.killedPlayers = Math.Max(0, level.killedPlayers - 1);
            if (!level.aliasTargets.Contains(transform))
            {
                level.aliasTargets.Add(transform);
            }

            if (!mainPlayer && !level.enemyTargets.Contains(transform))
            {
                level.enemyTargets.Add(transform);
            }
        }

        if (!mainPlayer)
        {
            playerHealthBar?.SetActive(true);
        }

        botMark?.SetActive(isBot);
    }

    private IEnumerator<Wait> FireAgainAfterUse()
    {
        _useHold = 0;
        yield return Wait.Seconds(FireAfterUseSeconds);
        if (_useHold == 0)
        {
            canShoot = true;
        }
    }
}
