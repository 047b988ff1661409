using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>A gun whose shots a <see cref="MatchShots"/> makes on every client: what one pull of it fires, and the
/// most one of its shots may deal, which every client holds the shooter's reports to.</summary>
public interface IShotGun
{
    /// <summary>The gun's number among its shooter's guns: how a shot names the gun it came from.</summary>
    int GunNumber { get; }

    /// <summary>The bullet template, or null for a gun that fires nothing.</summary>
    Template? Projectile { get; }

    /// <summary>The pattern one pull fires in.</summary>
    GunType Pattern { get; }

    /// <summary>Where its shots leave from; a beam hangs from here on every copy.</summary>
    Transform Muzzle { get; }

    /// <summary>Shows a shot of the gun: its recoil and its sound.</summary>
    void ShowShot();
}
