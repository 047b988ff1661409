using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>
/// A match's panel that tells the damage and fire rate of the nearest gun lying within reach of this client's own
/// character. Like the campaign's, it only fills in the numbers; whoever offers the gun slides it up and down.
/// </summary>
public sealed class GunDescriptionPanel_Multiplayer : Component, ICreated, IStartsOnce, IUpdate
{
    public Text? AttackRate;
    public Text? Damage;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The nearest gun found.</summary>
    public Transform? closestGun;

    /// <summary>A gun lies within reach.</summary>
    public bool IsGunAround;
    public float detectGunRadius = 1.5f;

    /// <summary>The layers of guns lying in the arena.</summary>
    public LayerMask whatIsGun;

    // Kept from frame to frame: the search runs every frame a gun lies in reach.
    private readonly List<SceneObject> _tagged = [];

    public void OnCreated()
    {
        GunDescriptionPanel.Show(Damage, "3");
        GunDescriptionPanel.Show(AttackRate, "2");
    }

    /// <remarks>Runs before the arena's first frame; the own character comes later, when the room lets this
    /// client in.</remarks>
    public void OnStart() => levelManagerMultiplayer ??= FindObjectOfType<LevelManager_Multiplayer>();

    public void OnUpdate()
    {
        if (levelManagerMultiplayer?.player is not { IsAlive: true } own)
        {
            return;
        }

        IsGunAround = GunDescriptionPanel.LookAround(own.transform, detectGunRadius, whatIsGun, _tagged, FiguresOf, Damage, AttackRate, ref closestGun);
    }

    // A gun made for the match tells its own figures; one lying about as in the campaign tells the campaign gun's.
    private static (int Damage, float Rate)? FiguresOf(SceneObject lying) =>
        lying.GetComponent<Gun_Multiplayer>() is { } match ? (match.bulletDamage, match.attackRate)
        : lying.GetComponent<Gun>() is { } gun ? (gun.bulletDamage, gun.attackRate) : null;
}
