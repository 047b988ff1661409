/*
 * Binds each save class to its file form by pairing member names with getters and setters, in two
 * layouts built once when this class is first used. SaveFormat hands a layout to the writer or the
 * reader, and the reader creates a record through it and fills it member by member. Member names
 * are literals, so renaming a field in code leaves the file unchanged, whereas the class name
 * comes from nameof and follows a rename. The reader refuses missing and unknown members alike, so
 * adding, removing or renaming an entry makes existing files fail to load, and SaveFiles then
 * moves them aside.
 */
namespace Vexmire.Game.State.Serialization;

/// <summary>
/// The two save record classes as they appear on disk. The member order here is the file's member order and must
/// follow the declared field order of the record classes (a test holds the two together).
/// </summary>
internal static class SaveLayouts
{
    /// <summary>
    /// The name carries no namespace, and the reader compares it with the simple type name in the
    /// file. There are 32 members, one of them a string, so the class record holds 32 binary-type
    /// bytes but only 31 primitive codes. The four reference members (gunsAvailable, savedLevel,
    /// companionsAvailable, compHealthPoints) may load as null, while a null for any other member
    /// is refused. An entry whose value is ignored, such as spareFlag, must still be present and
    /// hold a Boolean. Getter and setter of an entry must name the same field, since the compiler
    /// accepts any other field of that type.
    /// </summary>
    public static readonly SaveLayout<PlayerData> PlayerData = new(
        nameof(State.PlayerData),
        static () => new PlayerData(),
        SaveMember<PlayerData>.Int32("healthPoints", static d => d.healthPoints, static (d, v) => d.healthPoints = v),
        SaveMember<PlayerData>.Single("moveSpeed", static d => d.moveSpeed, static (d, v) => d.moveSpeed = v),
        SaveMember<PlayerData>.Int32("maxHealthPoints", static d => d.maxHealthPoints, static (d, v) => d.maxHealthPoints = v),
        SaveMember<PlayerData>.Int32("xPoints", static d => d.xPoints, static (d, v) => d.xPoints = v),
        SaveMember<PlayerData>.Int32("activatedGun", static d => d.activatedGun, static (d, v) => d.activatedGun = v),
        SaveMember<PlayerData>.BooleanArray("gunsAvailable", static d => d.gunsAvailable, static (d, v) => d.gunsAvailable = v),
        SaveMember<PlayerData>.String("savedLevel", static d => d.savedLevel, static (d, v) => d.savedLevel = v),
        SaveMember<PlayerData>.Boolean("didDie", static d => d.didDie, static (d, v) => d.didDie = v),
        SaveMember<PlayerData>.Int32("killedEnemies", static d => d.killedEnemies, static (d, v) => d.killedEnemies = v),
        SaveMember<PlayerData>.BooleanArray("companionsAvailable", static d => d.companionsAvailable, static (d, v) => d.companionsAvailable = v),
        SaveMember<PlayerData>.Int32Array("compHealthPoints", static d => d.compHealthPoints, static (d, v) => d.compHealthPoints = v),
        SaveMember<PlayerData>.Boolean("weaponryOn", static d => d.weaponryOn, static (d, v) => d.weaponryOn = v),
        SaveMember<PlayerData>.Int32("qualityLevel", static d => d.qualityLevel, static (d, v) => d.qualityLevel = v),
        SaveMember<PlayerData>.Boolean("graphicsOptimized", static d => d.graphicsOptimized, static (d, v) => d.graphicsOptimized = v),
        SaveMember<PlayerData>.Single("sounds", static d => d.sounds, static (d, v) => d.sounds = v),
        SaveMember<PlayerData>.Boolean("soundsOff", static d => d.soundsOff, static (d, v) => d.soundsOff = v),
        SaveMember<PlayerData>.Boolean("music", static d => d.music, static (d, v) => d.music = v),
        SaveMember<PlayerData>.Boolean("musicOff", static d => d.musicOff, static (d, v) => d.musicOff = v),
        SaveMember<PlayerData>.Boolean("playerInvincibleOn", static d => d.playerInvincibleOn, static (d, v) => d.playerInvincibleOn = v),
        SaveMember<PlayerData>.Boolean("shieldButtonOn", static d => d.shieldButtonOn, static (d, v) => d.shieldButtonOn = v),
        SaveMember<PlayerData>.Boolean("hardcoreON", static d => d.hardcoreON, static (d, v) => d.hardcoreON = v),
        SaveMember<PlayerData>.Boolean("firstGameEver", static d => d.firstGameEver, static (d, v) => d.firstGameEver = v),
        SaveMember<PlayerData>.Int32("appLaunches", static d => d.appLaunches, static (d, v) => d.appLaunches = v),
        // Reserved: whatever the record holds, the file carries false and a load leaves the field false.
        SaveMember<PlayerData>.Boolean("spareFlag", static _ => false, static (_, _) => { }),
        SaveMember<PlayerData>.Boolean("joystickStaysInFixedPosition", static d => d.joystickStaysInFixedPosition, static (d, v) => d.joystickStaysInFixedPosition = v),
        SaveMember<PlayerData>.Int32("currentLevel", static d => d.currentLevel, static (d, v) => d.currentLevel = v),
        SaveMember<PlayerData>.Int32("addRevives", static d => d.addRevives, static (d, v) => d.addRevives = v),
        SaveMember<PlayerData>.Boolean("showAllMaps", static d => d.showAllMaps, static (d, v) => d.showAllMaps = v),
        SaveMember<PlayerData>.Boolean("hasConsent", static d => d.hasConsent, static (d, v) => d.hasConsent = v),
        SaveMember<PlayerData>.Boolean("youngerThan13", static d => d.youngerThan13, static (d, v) => d.youngerThan13 = v),
        SaveMember<PlayerData>.Int32("age", static d => d.age, static (d, v) => d.age = v),
        SaveMember<PlayerData>.Int32("playedGamesCount", static d => d.playedGamesCount, static (d, v) => d.playedGamesCount = v));

    /// <summary>
    /// Serves both multiplayer files, so either one carries all nine members even when only some of
    /// them matter to it; leaving one out would make the reader reject the file. Nothing in the
    /// layout tells the two files apart: they share class name and members, and only the path
    /// distinguishes them. With no string among the members, the class record has nine binary-type
    /// bytes and nine primitive codes, the two arrays giving their element type. A file holding the
    /// campaign class is refused at the class name check, before any member is read.
    /// </summary>
    public static readonly SaveLayout<PlayerData_Multiplayer> Multiplayer = new(
        nameof(PlayerData_Multiplayer),
        static () => new PlayerData_Multiplayer(),
        SaveMember<PlayerData_Multiplayer>.Int32("healthPoints_Multiplayer", static d => d.healthPoints_Multiplayer, static (d, v) => d.healthPoints_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Single("moveSpeed_Multiplayer", static d => d.moveSpeed_Multiplayer, static (d, v) => d.moveSpeed_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Int32("maxHealthPoints_Multiplayer", static d => d.maxHealthPoints_Multiplayer, static (d, v) => d.maxHealthPoints_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Int32("activatedGun_Multiplayer", static d => d.activatedGun_Multiplayer, static (d, v) => d.activatedGun_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.BooleanArray("gunsAvailable_Multiplayer", static d => d.gunsAvailable_Multiplayer, static (d, v) => d.gunsAvailable_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.BooleanArray("playersAvailable_Multiplayer", static d => d.playersAvailable_Multiplayer, static (d, v) => d.playersAvailable_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Int32("killedEnemies_Multiplayer", static d => d.killedEnemies_Multiplayer, static (d, v) => d.killedEnemies_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Boolean("playerInvincibleOn_Multiplayer", static d => d.playerInvincibleOn_Multiplayer, static (d, v) => d.playerInvincibleOn_Multiplayer = v),
        SaveMember<PlayerData_Multiplayer>.Boolean("shieldButtonOn_Multiplayer", static d => d.shieldButtonOn_Multiplayer, static (d, v) => d.shieldButtonOn_Multiplayer = v));
}
