using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;

namespace Vexmire.Game.Enemies;

/// <summary>
/// The HUD bar of the level's boss. It slides in (and the points display out) while the boss lives and the
/// player's aiming has it near, shows the boss's health as a fill and as "current/maximum", and slides out once
/// the boss is dead and out of range. A level without a boss leaves the bar as placed.
/// </summary>
/// <remarks>
/// The image takes the fill computed in the frame before, so the bar trails the health by one frame.
/// </remarks>
public sealed class EnemyBossHealthBar : Component, IStartsOnce, IUpdate
{
    /// <summary>The fill fraction to show, 0..1.</summary>
    public float fillAmount;
    public Image? filler;
    public Boss? boss;

    /// <summary>The boss's maximum health.</summary>
    public float MaxValue;
    public Text? bossHealthText;
    public AttackController? attackController;
    public Animator? bossHealthAnim;

    /// <summary>The points display, which slides out while the bar is shown.</summary>
    public Animator? pointsAnim;

    /// <summary>Sets the fill from a health value between 0 and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        set => fillAmount = Map(value, 0f, MaxValue, 0f, 1f);
    }

    public void OnStart()
    {
        boss = FindObjectOfType<Boss>();
        bossHealthAnim = GetComponent<Animator>();
        attackController = FindObjectOfType<AttackController>();
        if (boss == null)
        {
            return;
        }

        boss!.RecordMaxHealth();
        MaxValue = boss.bossMaxHealth;
        ShowText(boss.BossEnemy);
    }

    public void OnUpdate()
    {
        if (boss == null || boss!.BossEnemy is not { } enemy)
        {
            return;
        }

        // The hero, and with him his aiming, arrives after the HUD has started: look again until he is there.
        if (attackController == null)
        {
            attackController = FindObjectOfType<AttackController>();
        }

        bool near = attackController != null && attackController!.isBossAround;
        if (!enemy.isDead && near)
        {
            pointsAnim?.Play("PointIn");
            bossHealthAnim?.Play("BossHealthBarIn");
            HandleBar();
            fillAmount = MaxValue > 0f ? enemy.healthPoints / MaxValue : 0f;
            ShowText(enemy);
        }
        else if (enemy.isDead && !near)
        {
            pointsAnim?.Play("PointOut");
            bossHealthAnim?.Play("BossHealthBarOut");
        }
    }

    /// <summary>Maps <paramref name="value"/> from [<paramref name="inMin"/>, <paramref name="inMax"/>] onto
    /// [<paramref name="outMin"/>, <paramref name="outMax"/>], without clamping.</summary>
    public float Map(float value, float inMin, float inMax, float outMin, float outMax) =>
        ((value - inMin) * (outMax - outMin) / (inMax - inMin)) + outMin;

    /// <summary>Hands <see cref="fillAmount"/> to the fill image when it differs.</summary>
    public void HandleBar()
    {
        if (filler != null && filler!.FillAmount != fillAmount)
        {
            filler.FillAmount = fillAmount;
        }
    }

    private void ShowText(Enemy? enemy)
    {
        if (bossHealthText == null || enemy == null)
        {
            return;
        }

        bossHealthText!.Value = enemy!.healthPoints.ToString(CultureInfo.InvariantCulture) + "/"
            + MaxValue.ToString(CultureInfo.InvariantCulture);
    }
}
