namespace Vexmire.Game.Player;

/// <summary>How a gun fires: the bullets one shot spawns.</summary>
public enum GunType
{
    /// <summary>One bullet.</summary>
    gun,

    /// <summary>Five pellets in a fan.</summary>
    shotGun,

    /// <summary>A beam held at the muzzle, moving with the gun.</summary>
    laserGun,

    /// <summary>Two pellets, the inner pair of the shotgun's fan.</summary>
    lightShotGun,
}
