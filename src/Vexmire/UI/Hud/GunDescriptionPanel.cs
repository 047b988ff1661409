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

        IsGunAround = LookAround(player.transform, detectGunRadius, whatIsGun, _tagged, FiguresOf, Damage, AttackRate, ref closestGun);
    }

    /// <summary>What both panels, the campaign's and a match's, do each frame for the character at
    /// <paramref name="carrier"/>: whether a gun lies within <paramref name="radius"/> on the guns' layers, and
    /// if so, the nearest of the guns lying about (by squared distance, an earlier one winning a tie) becomes
    /// <paramref name="closestGun"/> and the texts tell its damage and fire rate. <paramref name="tagged"/> is
    /// the caller's own list, kept from frame to frame.</summary>
    /// <remarks>An object tagged as a gun whose <paramref name="figuresOf"/> are none leaves the numbers of the last
    /// gun passed on the way to it.</remarks>
    internal static bool LookAround(
        Transform carrier,
        float radius,
        LayerMask whatIsGun,
        List<SceneObject> tagged,
        Func<SceneObject, (int Damage, float Rate)?> figuresOf,
        Text? damage,
        Text? attackRate,
        ref Transform? closestGun)
    {
        var at = carrier.Position;
        if (Physics2D.OverlapCircle(new Vector2(at.X, at.Y), radius, whatIsGun) is null)
        {
            return false;
        }

        float nearest = float.PositiveInfinity;
        carrier.SceneObject.World.FindAllWithTag(GunTag, tagged);
        foreach (var lying in tagged)
        {
            // The guns a character carries share the tag with the guns lying about; the one in his hand would
            // always be the nearest.
            if (lying.Transform.IsChildOf(carrier))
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
            if (figuresOf(lying) is { } figures)
            {
                Show(damage, figures.Damage.ToString(CultureInfo.InvariantCulture));
                Show(attackRate, figures.Rate.ToString(CultureInfo.InvariantCulture));
            }
        }

        return true;
    }

    private static (int Damage, float Rate)? FiguresOf(SceneObject lying) =>
        lying.GetComponent<Gun>() is { } gun ? (gun.bulletDamage, gun.attackRate) : null;

    internal static void Show(Text? text, string value)
    {
        if (text is not null && text.Value != value)
        {
            text.Value = value;
        }
    }
}
