/*
 * Supplies records and expected layout data that the save tests share. The builder methods return
 * a new object on each call, so a test may change its record without affecting another. Their
 * values are fixed, so two calls with the same arguments describe equal records, and tests can
 * compare the written bytes.
 */
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.State;

/// <summary>The member tables of the two save classes as the file format fixes them, and a few typical records.</summary>
internal static class SaveFixtures
{
    public const string Library = "Vexmire-GameLib, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // (name, binary type, additional info; 0 where the member has none)
    public static readonly (string Name, byte BinaryType, byte Primitive)[] PlayerDataMembers =
    [
        ("healthPoints", 0, 8), ("moveSpeed", 0, 11), ("maxHealthPoints", 0, 8), ("xPoints", 0, 8),
        ("activatedGun", 0, 8), ("gunsAvailable", 7, 1), ("savedLevel", 1, 0), ("didDie", 0, 1),
        ("killedEnemies", 0, 8), ("companionsAvailable", 7, 1), ("compHealthPoints", 7, 8), ("weaponryOn", 0, 1),
        ("qualityLevel", 0, 8), ("graphicsOptimized", 0, 1), ("sounds", 0, 11), ("soundsOff", 0, 1),
        ("music", 0, 1), ("musicOff", 0, 1), ("playerInvincibleOn", 0, 1), ("shieldButtonOn", 0, 1),
        ("hardcoreON", 0, 1), ("firstGameEver", 0, 1), ("appLaunches", 0, 8), ("spareFlag", 0, 1),
        ("joystickStaysInFixedPosition", 0, 1), ("currentLevel", 0, 8), ("addRevives", 0, 8), ("showAllMaps", 0, 1),
        ("hasConsent", 0, 1), ("youngerThan13", 0, 1), ("age", 0, 8), ("playedGamesCount", 0, 8),
    ];

    /// <summary>
    /// Binary type 0 is a primitive, 1 a string and 7 an array of primitives; primitive codes are 1
    /// for Boolean, 8 for Int32 and 11 for Single. So (7, 1) is a Boolean array, and a string has 0
    /// because it carries no element type. Order matters, as the format stores values in member
    /// order.
    /// </summary>
    public static readonly (string Name, byte BinaryType, byte Primitive)[] MultiplayerMembers =
    [
        ("healthPoints_Multiplayer", 0, 8), ("moveSpeed_Multiplayer", 0, 11), ("maxHealthPoints_Multiplayer", 0, 8),
        ("activatedGun_Multiplayer", 0, 8), ("gunsAvailable_Multiplayer", 7, 1), ("playersAvailable_Multiplayer", 7, 1),
        ("killedEnemies_Multiplayer", 0, 8), ("playerInvincibleOn_Multiplayer", 0, 1), ("shieldButtonOn_Multiplayer", 0, 1),
    ];

    /// <summary>What the points-and-settings save fills: 1234 points, sounds and music on, the joystick flag set.</summary>
    public static PlayerData Settings() => new()
    {
        xPoints = 1234,
        sounds = 1.0f,
        music = true,
        joystickStaysInFixedPosition = true,
    };

    /// <summary>What the progress save fills, with every progress field away from its default.</summary>
    public static PlayerData Progress(string level = "Level3", int guns = 22, int companions = 4)
    {
        var data = new PlayerData
        {
            healthPoints = 180,
            activatedGun = 2,
            maxHealthPoints = 220,
            savedLevel = level,
            didDie = true,
            killedEnemies = 57,
            weaponryOn = true,
            playerInvincibleOn = true,
            shieldButtonOn = true,
            moveSpeed = 6.22f,
            hasConsent = true,
            youngerThan13 = true,
            firstGameEver = true,
            currentLevel = 3,
            age = 30,
            playedGamesCount = 4,
            gunsAvailable = new bool[guns],
            companionsAvailable = new bool[companions],
            compHealthPoints = new int[companions],
        };
        // Every third gun is owned: 0, 3, 6 and so on up to 21 for 22 guns, or 0 and 3 for five.
        // Zero guns give an empty array, not null.
        for (int i = 0; i < guns; i += 3)
        {
            data.gunsAvailable[i] = true;
        }

        for (int i = 0; i < companions; i++)
        {
            data.companionsAvailable[i] = i % 2 == 1;
            // Four companions get 1500, 1493, -1998514 and 1479. The third puts a large negative
            // number in the array, so at least three companions are needed to cover that case.
            data.compHealthPoints[i] = 1500 - (i * 7) - (i == 2 ? 2_000_000 : 0);
        }

        return data;
    }

    /// <summary>
    /// Guns 0, 1 and 8 are owned, so the gun in hand is among them as long as there are at least
    /// nine. The character array is left unset, as it belongs to the other file.
    /// </summary>
    public static PlayerData_Multiplayer MultiplayerProgress(int guns = 12) => new()
    {
        healthPoints_Multiplayer = 430,
        moveSpeed_Multiplayer = 7.5f,
        maxHealthPoints_Multiplayer = 500,
        activatedGun_Multiplayer = 8,
        gunsAvailable_Multiplayer = Enumerable.Range(0, guns).Select(i => i is 0 or 1 or 8).ToArray(),
        killedEnemies_Multiplayer = 9,
        playerInvincibleOn_Multiplayer = true,
        shieldButtonOn_Multiplayer = true,
    };

    /// <summary>
    /// Six characters give true, true, false, false, true, false; the gap before the fifth would
    /// reveal flags that were shifted or merely counted.
    /// </summary>
    public static PlayerData_Multiplayer MultiplayerCharacters(int characters = 6) => new()
    {
        playersAvailable_Multiplayer = Enumerable.Range(0, characters).Select(i => i < 2 || i == 4).ToArray(),
    };
}
