namespace Vexmire.Game.World;

/// <summary>The kind of a usable object; it chooses what using it does. Content stores the values, so the order
/// is fixed.</summary>
public enum IteractObject
{
    locker,
    computer,
    gun,
    gate,
    gateUnlocker,
    box,
    firstAidKit,
    companion,
    weaponryComputer,
    healthExtender,
    powerShield,
    speedIncreaser,
    xpPack,
    firePower,
    captainLog,
    companionDeadBody,
    easterEgg,
    recoveryCapsule,
    recoveryConsole,
    bed,
    solarMachine,
    robotBay,
    securityConsole,
    hal9000,
    container,
    gunRepair,

    /// <summary>Online only: shows every player on the taker's minimap until a console's reveal ends.</summary>
    eagleEye,
}
