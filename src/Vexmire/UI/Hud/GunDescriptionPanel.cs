using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>
/// The panel that tells the damage and fire rate of the nearest gun lying in the level. It only fills in the
/// numbers; it slides up and down by "GunDescriptionPanelUp" and "GunDescriptionPanelDown", which the
/// interaction controller plays on it when it offers a gun and when the player walks away.
/// </summary>
/// <remarks>
/// While no gun lies within <see cref="detectGunRadius"/> the texts keep what they last showed, so the panel
/// still reads right while it slides away.
/// </remarks>
public sealed class GunDescriptionPanel : Component, ICreated, IStartsOnce, IUpdate
{
    /// <summary>The tag of a gun lying in the level.</summary>
    public const string GunTag = "Gun";

    public Text? AttackRate;
    public Text? Damage;
    public PlayerController? player;

    /// <summary>The nearest gun found.</summary>
    public Transform? closestGun;

    /// <summary>A gun lies within reach.</summary>
    public bool IsGunAround;
    public float detectGunRadius = 1.5f;

    /// <summary>The layers of guns lying in the level.</summary>
    public LayerMask whatIsGun;

    private LevelManager? _level;

    public void OnCreated()
    {
        Show(Damage, "3");
        Show(AttackRate, "2");
    }

    // Kept from frame to frame: the search runs every frame a gun lies in reach.
    private readonly List<SceneObject> _tagged = [];

    public void OnStart()
    {
        player = FindObjectOfType<PlayerController>();
        _level = FindObjectOfType<LevelManager>();
    }

    public void OnUpdate()
    {
        // The hero is spawned by the level manager as it starts, which may come after the panel's start.
        player ??= _level?.player;
        if (player is not { IsAlive: true })
        {
            return;
        }

        var at = player.transform.Position;
        IsGunAround = Physics2D.OverlapCircle(new Vector2(at.X, at.Y), detectGunRadius, whatIsGun) is not null;
        if (!IsGunAround)
        {
            return;
        }

        float nearest = float.PositiveInfinity;
        var hero = player.transform;
        World.FindAllWithTag(GunTag, _tagged);
        foreach (var lying in _tagged)
        {
            // The guns the hero carries share the tag with the guns lying about; the one in his hand would
            // always be the nearest.
            if (lying.Transform.IsChildOf(hero))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(lying.Transform.Position, at);
            if (distance >= nearest)
            {
                continue;
            }

            nearest = distance;
            closestGun = lying.Transform;
            if (lying.GetComponent<Gun>() is { } gun)
            {
                Show(Damage, gun.bulletDamage.ToString(CultureInfo.InvariantCulture));
                Show(AttackRate, gun.attackRate.ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    private static void Show(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }
}
