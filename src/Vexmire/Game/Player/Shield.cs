using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.State;

namespace Vexmire.Game.Player;

/// <summary>
/// An energy shield: the hero's power shield, a companion's or an enemy's. While it is up its owner ignores
/// bullets and the shield takes the hits, by <see cref="BulletImpacts"/>, until its health runs out; then it
/// breaks, the owner is vulnerable at once, and half a second later the shield hides with its health refilled for
/// next time.
/// </summary>
/// <remarks>
/// The owner is the nearest hero, enemy or companion up the shield's parents. A bullet touching a collider tagged
/// "Shield" removes itself, so the shield's object carries that tag.
/// </remarks>
public sealed class Shield : Component, IStartsOnce, ITriggerEnter
{
    public const string DestroyState = "ShieldDestroy";

    /// <summary>Seconds between the break and the shield hiding.</summary>
    public const float HideDelay = 0.5f;

    public int healthPoints;

    /// <summary>The configured health, remembered when the shield first starts.</summary>
    public int startHealthPoints;
    public Animator? anim;

    /// <summary>The floating damage text.</summary>
    public Template? hitPoint;

    /// <summary>The last number drawn for a chance hit.</summary>
    public int createOnce;

    public void OnStart()
    {
        anim = GetComponentInChildren<Animator>();
        startHealthPoints = healthPoints;
    }

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.GetComponent<Bullet>() is { } bullet && BulletImpacts.SideOf(other) is { } side)
        {
            BulletImpacts.Apply(bullet, other, side, shielded: false, ref createOnce, Hit);
        }
    }

    /// <summary>Takes <paramref name="damage"/>; a hit that would leave nothing breaks the shield instead, its
    /// health left as it was.</summary>
    public void ShieldHit(int damage)
    {
        if (healthPoints - damage > 0)
        {
            healthPoints -= damage;
            return;
        }

        anim?.Play(DestroyState);
        switch (FindOwner())
        {
            case PlayerController:
                if (GlobalControl.control is { } control)
                {
                    control.playerInvincibleOn = false;
                }

                break;
            case IShieldOwner owner:
                owner.Invincible = false;
                break;
        }

        if (gameObject.ActiveInHierarchy)
        {
            StartSequence(DisableShield(), nameof(DisableShield));
        }
    }

    private IEnumerator<Wait> DisableShield()
    {
        try
        {
            if (FindOwner() is PlayerController && GlobalControl.control is { } control)
            {
                // The power shield is used up: the shield button goes off.
                control.shieldButtonOn = false;
            }

            yield return Wait.Seconds(HideDelay);
            gameObject.SetActive(false);
        }
        finally
        {
            healthPoints = startHealthPoints;
        }
    }

    private void Hit(Bullet bullet)
    {
        ShieldHit(bullet.hitPoints);
        Explotion.ShowDamage(hitPoint, transform.Position, transform.Rotation, bullet.hitPoints);
    }

    private Component? FindOwner()
    {
        for (var at = transform; at is not null; at = at.Parent)
        {
            foreach (var c in at.SceneObject.Components)
            {
                if (c is PlayerController || c is IShieldOwner)
                {
                    return c.IsAlive ? c : null;
                }
            }
        }

        return null;
    }
}
