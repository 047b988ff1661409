using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;

namespace Vexmire.UI.Hud;

/// <summary>
/// The health of a character of an online match, on every copy of it, and the bar over its head. Whoever's shot
/// or blast hits the character sends the damage here to every client; each copy lowers its own health in the
/// order the room delivers the hits, so a late joiner replaying them ends at the same health. Only the owner's
/// copy announces the death, and only once in the character's life.
/// </summary>
public sealed class HealthBar_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The maximum health last seen.</summary>
    public float MaxValue = GlobalControl_Multiplayer.ResetHealth;

    /// <summary>The bar over the character's head.</summary>
    public IFillable? fillImage;

    public PlayerController_Multiplayer? playerMultiplayer;

    /// <summary>The death has been announced. Never cleared: a healed or revived character that falls again
    /// must not be counted dead a second time.</summary>
    public bool deathWasCalled;

    private PlayerController_Multiplayer? Character => playerMultiplayer ??= GetComponent<PlayerController_Multiplayer>();

    public void OnStart() => playerMultiplayer = GetComponent<PlayerController_Multiplayer>();

    public void OnUpdate()
    {
        if (Character is not { IsAlive: true } character)
        {
            return;
        }

        HealthUpdateHeal();
        fillAmount = Fraction(character.playerHealth, MaxValue);
        MaxValue = character.playerMaxHealth;
    }

    /// <summary>Refreshes the bar from the character's health; sent to every client after a heal. A late joiner
    /// needs only the last one: heal after heal must not pile up in the room.</summary>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void HealthUpdateHeal()
    {
        if (Character is not { IsAlive: true } character)
        {
            return;
        }

        MaxValue = character.playerMaxHealth;
        fillAmount = Fraction(character.playerHealth, MaxValue);
        BarFill.Show(fillImage, fillAmount);
    }

    /// <summary>A hit of <paramref name="damage"/> on this character, run on every copy.</summary>
    /// <remarks>Only the owner may send it; others' hits come through the shooter's own object, where the room
    /// can tell who sent them.</remarks>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void HealthUpdate([NetBounds(1, PlayerController_Multiplayer.LargestHit)] int damage)
    {
        if (Character is not { IsAlive: true } character)
        {
            return;
        }

        // Measured against the maximum seen before this hit, as every copy saw it.
        fillAmount = Fraction(character.playerHealth, MaxValue);
        MaxValue = character.playerMaxHealth;
        BarFill.Show(fillImage, fillAmount);
        character.playerHealth -= damage;
        character.hitPlayer();
        character.playerHitVFX(damage);
        AnnounceHealth(character);
        CheckHealth();
    }

    /// <summary>On the owner's client, says what health is left after a hit. The room keeps only the latest for
    /// late joiners, dropping the hits before it, so every hit the owner takes is followed by one.</summary>
    private static void AnnounceHealth(PlayerController_Multiplayer character)
    {
        if (character.IsOwned && character.networkView is { } view)
        {
            view.CallAllBuffered(nameof(SyncHealthAfterHit), Math.Clamp(character.playerHealth, -PlayerController_Multiplayer.LargestHealth, PlayerController_Multiplayer.LargestHealth));
        }
    }

    /// <summary>The owner's health after the hits it has taken so far. A copy takes it only when it is lower: one
    /// that has already taken hits the owner had not yet seen is nearer the truth, and the owner's next
    /// announcement catches up with it; a late joiner that replays hits the room dropped comes down to it.</summary>
    /// <remarks>Nothing else raises health by this call: a heal or a fresh start is announced with a call of its
    /// own, which sets it outright.</remarks>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true, Supersedes = [nameof(HealthUpdate)])]
    public void SyncHealthAfterHit([NetBounds(-PlayerController_Multiplayer.LargestHealth, PlayerController_Multiplayer.LargestHealth)] int health)
    {
        if (Character is { } character)
        {
            character.playerHealth = Math.Min(character.playerHealth, health);
        }
    }

    /// <summary>On the owner's client, announces the death the first time the health is gone.</summary>
    public void CheckHealth()
    {
        if (Character is not { } character || !character.IsOwned || character.playerHealth > 0 || deathWasCalled)
        {
            return;
        }

        deathWasCalled = true;
        if (character.networkView is { } view)
        {
            view.CallAllBuffered(nameof(Death));
        }
        else
        {
            Death();
        }
    }

    /// <summary>The character falls on every client; its owner's client opens the game-over screen.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void Death()
    {
        if (Character is not { IsAlive: true } character)
        {
            return;
        }

        character.gameOverActive = true;
        character.Die();
    }

    /// <summary>The share of <paramref name="health"/> in <paramref name="max"/>, in [0, 1]; an unknown maximum
    /// reads as empty rather than dividing by zero.</summary>
    public static float Fraction(float health, float max) => max > 0f ? BarFill.Fraction(health, max) : 0f;
}
