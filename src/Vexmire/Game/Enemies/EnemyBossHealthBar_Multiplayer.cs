using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;

namespace Vexmire.Game.Enemies;

/// <summary>
/// The match HUD's bar of a boss: it slides in while a living boss is near this client's own character and shows
/// the boss's health as a fill and as "current/maximum", and slides out once the boss is dead or left behind.
/// It reads the boss's own health, which every hit has already lowered once, so it never takes a hit of its own.
/// </summary>
public sealed class EnemyBossHealthBar_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>A living boss this near the own character brings the bar in.</summary>
    public const float ShowDistance = 16f;

    /// <summary>The fill fraction shown, 0..1.</summary>
    public float fillAmount = 1f;
    public Image? filler;

    /// <summary>Set by the boss when it starts.</summary>
    public Boss_Multiplayer? bossMultiplayer;

    /// <summary>The boss's full health.</summary>
    public float MaxValue;
    public Text? bossHealthText;
    public Animator? bossHealthAnim;

    /// <summary>The points display, which slides out while the bar is shown.</summary>
    public Animator? pointsAnim;

    /// <summary>The bar is in.</summary>
    public bool shown;

    private LevelManager_Multiplayer? _level;

    public void OnStart()
    {
        bossHealthAnim ??= GetComponent<Animator>();
        _level = FindObjectOfType<LevelManager_Multiplayer>();
        HandleBar();
    }

    public void OnUpdate()
    {
        if (bossMultiplayer == null || !bossMultiplayer!.IsAlive || bossMultiplayer.BossEnemy is not { } boss)
        {
            Slide(false);
            return;
        }

        Show(boss.healthPoints, bossMultiplayer.bossMaxHealth);
        Slide(!boss.isDead && OwnCharacterNear(boss));
    }

    /// <summary>The fill and the text for a boss at <paramref name="health"/> of <paramref name="maxHealth"/>.</summary>
    public void Show(int health, int maxHealth)
    {
        MaxValue = Math.Max(1, maxHealth);
        int left = Math.Max(0, health);
        fillAmount = Math.Clamp(left / MaxValue, 0f, 1f);
        HandleBar();
        if (bossHealthText != null)
        {
            bossHealthText!.Value = left.ToString(CultureInfo.InvariantCulture) + "/" + MaxValue.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Hands <see cref="fillAmount"/> to the fill image when it differs.</summary>
    public void HandleBar()
    {
        if (filler != null && filler!.FillAmount != fillAmount)
        {
            filler.FillAmount = fillAmount;
        }
    }

    private bool OwnCharacterNear(Enemy_Multiplayer boss) =>
        _level?.player is { IsAlive: true, died: false } own
        && Vector2.Distance(own.transform.Position2, boss.transform.Position2) < ShowDistance;

    private void Slide(bool inView)
    {
        if (inView == shown)
        {
            return;
        }

        shown = inView;
        pointsAnim?.Play(inView ? "PointIn" : "PointOut");
        bossHealthAnim?.Play(inView ? "BossHealthBarIn" : "BossHealthBarOut");
    }
}
