using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>The HUD bar and text of this client's own character's health in an online match.</summary>
/// <remarks>Until the own character has started and named itself here, the bar keeps what it shows. Like the
/// campaign's bar, the image takes the fraction of the frame before.</remarks>
public sealed class HealthBarLocal_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The own character; it sets itself here when it starts.</summary>
    public PlayerController_Multiplayer? playerMultiplayer;

    /// <summary>The maximum health last seen; 0 until the own character has been seen.</summary>
    public float MaxValue;

    private bool _hasFraction;

    public void OnStart() => levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();

    public void OnUpdate()
    {
        if (playerMultiplayer is not { IsAlive: true } own)
        {
            return;
        }

        if (_hasFraction)
        {
            BarFill.Show(filler, fillAmount);
        }

        if (MaxValue > 0f)
        {
            fillAmount = HealthBar_Multiplayer.Fraction(own.playerHealth, MaxValue);
            _hasFraction = true;
        }

        MaxValue = own.playerMaxHealth;
        if (levelManagerMultiplayer is { healthText: { } text, player: { IsAlive: true } player })
        {
            // A killing hit takes the health below zero; the text never shows a negative health.
            Span<char> buffer = stackalloc char[HudText.BufferLength];
            if (buffer.TryWrite(CultureInfo.InvariantCulture, $"{Math.Max(0, player.playerHealth)}/{player.playerMaxHealth}", out int written))
            {
                HudText.Show(text, buffer[..written]);
            }
        }

        if (own.playerHealth <= 0 && GetComponent<Animator>() is { } animator && !animator.IsInState("PlayerDead"))
        {
            animator.Play("PlayerDead");
        }
    }
}
