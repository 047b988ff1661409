namespace Vexmire.Game.State;

/// <summary>
/// The single-player save record: what the progress file and the settings file hold. A plain bag of fields;
/// <c>GlobalControl</c> copies its own state into a fresh record before a save and back out after a load.
/// </summary>
/// <remarks>
/// The field names and their order are written into the save files, so they are part of the file format:
/// never rename or reorder them. A fresh record has every number 0, every flag false and the string and the
/// arrays null, which is exactly what a file holds for the fields its writer does not fill.
/// </remarks>
public sealed class PlayerData
{
    public int healthPoints;
    public float moveSpeed;
    public int maxHealthPoints;
    public int xPoints;
    public int activatedGun;
    public bool[]? gunsAvailable;
    public string? savedLevel;
    public bool didDie;
    public int killedEnemies;
    public bool[]? companionsAvailable;
    public int[]? compHealthPoints;
    public bool weaponryOn;
    public int qualityLevel;
    public bool graphicsOptimized;
    public float sounds;
    public bool soundsOff;
    public bool music;
    public bool musicOff;
    public bool playerInvincibleOn;
    public bool shieldButtonOn;
    public bool hardcoreON;
    public bool firstGameEver;
    public int appLaunches;

    /// <summary>Reserved: always written as false and never read back into the game state.</summary>
    public bool spareFlag;

    public bool joystickStaysInFixedPosition;
    public int currentLevel;
    public int addRevives;
    public bool showAllMaps;
    public bool hasConsent;
    public bool youngerThan13;
    public int age;
    public int playedGamesCount;
}
