/*
 * Supplies save benchmarks with sample data and with single entry points over two record types. A
 * file name picks a filled PlayerData or PlayerData_Multiplayer in Record, which travels as a
 * plain object to Bytes, Save or Load. Those three test its runtime type and call the matching
 * SaveFormat or SaveFiles overload, so a benchmark body needs no branch of its own.
 */
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Bench.State;

/// <summary>Typical contents of the four save files, and a scratch folder to write them to.</summary>
internal static class SaveBenchFiles
{
    /// <summary>
    /// These names are the switch labels in Record. A name that matches none of the first three
    /// falls to the default arm and yields the multiplayer characters record, not an error.
    /// </summary>
    public const string Progress = "playerSettings";
    public const string Settings = "gameSettings";
    public const string MultiplayerProgress = "multiplayerSettings";
    public const string MultiplayerCharacters = "multiplayerCharacter";

    public static string NewFolder()
    {
        // The GUID gives each call a folder of its own, so runs can't overwrite or delete each
        // other's files. The caller has to delete it.
        string folder = Path.Combine(Path.GetTempPath(), "vexmire-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The record for <paramref name="file"/>, as an object so one benchmark body serves all four.</summary>
    public static object Record(string file) => file switch
    {
        Progress => new PlayerData
        {
            healthPoints = 180,
            maxHealthPoints = 220,
            moveSpeed = 6.44f,
            activatedGun = 3,
            savedLevel = "Level11",
            killedEnemies = 412,
            weaponryOn = true,
            currentLevel = 10,
            playedGamesCount = 10,
            gunsAvailable = Enumerable.Range(0, 22).Select(i => i % 3 == 0).ToArray(),
            companionsAvailable = [true, false, true, false],
            compHealthPoints = [1500, 1200, 900, 1500],
        },
        Settings => new PlayerData { xPoints = 12_345, sounds = 1, music = true, joystickStaysInFixedPosition = true },
        MultiplayerProgress => new PlayerData_Multiplayer
        {
            healthPoints_Multiplayer = 500,
            maxHealthPoints_Multiplayer = 500,
            moveSpeed_Multiplayer = 7.5f,
            killedEnemies_Multiplayer = 31,
            gunsAvailable_Multiplayer = Enumerable.Range(0, 22).Select(i => i is 0 or 1 or 8).ToArray(),
        },
        _ => new PlayerData_Multiplayer { playersAvailable_Multiplayer = [true, true, false, true, false, false] },
    };

    /// <summary>
    /// Any object that is not a PlayerData must be a PlayerData_Multiplayer, or the cast throws
    /// InvalidCastException.
    /// </summary>
    public static byte[] Bytes(object record) => record is PlayerData single ? SaveFormat.Write(single) : SaveFormat.Write((PlayerData_Multiplayer)record);

    public static bool Save(string path, object record) =>
        record is PlayerData single ? SaveFiles.Save(path, single) : SaveFiles.Save(path, (PlayerData_Multiplayer)record);

    /// <summary>
    /// Here the record only selects which type to load; its contents are not read, and the loaded
    /// value is discarded.
    /// </summary>
    public static bool Load(string path, object record) =>
        record is PlayerData ? SaveFiles.TryLoad(path, out PlayerData? _) : SaveFiles.TryLoad(path, out PlayerData_Multiplayer? _);
}
