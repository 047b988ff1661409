using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>
/// The power shield of a match character, one copy on every client. While it is up the character takes no hits:
/// whoever's bullet strikes it lowers the shield's health on every copy, and only the character's owner decides that
/// it broke and says so, so every copy breaks together however the hits were ordered on the way.
/// </summary>
/// <remarks>The calls reach it through its character, whose object carries the networked view.</remarks>
public sealed class Shield_Multiplayer : Component
{
    public const string DestroyState = "ShieldDestroy";

    /// <summary>Seconds between the break and the shield hiding.</summary>
    public const float HideDelay = 0.5f;

    public int healthPoints = 200;

    /// <summary>The configured health, remembered the first time the shield is raised or hit.</summary>
    public int startHealthPoints;
    public Animator? anim;

    /// <summary>The floating damage text.</summary>
    public Template? hitPoint;

    private bool _remembered;

    /// <summary>The shield goes up full, calling off a hide still pending from its last break.</summary>
    public void Raise()
    {
        Remember();
        StopSequence(nameof(Hide));
        healthPoints = startHealthPoints;
        gameObject.SetActive(true);
    }

    /// <summary>A hit on every copy; true when the shield is now spent.</summary>
    public bool TakeHit(int damage)
    {
        Remember();
        healthPoints -= damage;
        Explotion.ShowDamage(hitPoint, transform.Position, transform.Rotation, damage);
        return healthPoints <= 0;
    }

    /// <summary>The health its owner counted, taken as it is (a late joiner's copy starts from it).</summary>
    public void SetHealth(int value)
    {
        Remember();
        healthPoints = value;
    }

    /// <summary>The shield breaks: it shows so, and hides half a second later, full again for next time.</summary>
    public void Break()
    {
        if (!gameObject.ActiveInHierarchy)
        {
            return;
        }

        Remember();
        anim ??= GetComponentInChildren<Animator>();
        anim?.Play(DestroyState);
        // Refilled now, not at the hide: a shield raised again within the half second must not start spent.
        healthPoints = startHealthPoints;
        StartSequence(Hide(), nameof(Hide));
    }

    // The shield starts hidden and is never started before its first raise, and a copy's buffered hits may even
    // come before that: the configured health is taken at the first touch instead.
    private void Remember()
    {
        if (!_remembered)
        {
            startHealthPoints = healthPoints;
            _remembered = true;
        }
    }

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.Seconds(HideDelay);
        gameObject.SetActive(false);
    }
}
