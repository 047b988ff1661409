namespace Vexmire.Game.State;

/// <summary>
/// The multiplayer save record: what the multiplayer progress file and the owned-characters file hold.
/// The multiplayer game state that fills it before a save and reads it back after a load is still to come; until
/// then only the save files and their tests write and read it.
/// </summary>
/// <remarks>
/// As with <see cref="PlayerData"/>, the class name, the field names and their order are written into the files.
/// The progress file leaves <see cref="playersAvailable_Multiplayer"/> null; the characters file fills only it.
/// </remarks>
public sealed class PlayerData_Multiplayer
{
    public int healthPoints_Multiplayer;
    public float moveSpeed_Multiplayer;
    public int maxHealthPoints_Multiplayer;
    public int activatedGun_Multiplayer;
    public bool[]? gunsAvailable_Multiplayer;
    public bool[]? playersAvailable_Multiplayer;
    public int killedEnemies_Multiplayer;
    public bool playerInvincibleOn_Multiplayer;
    public bool shieldButtonOn_Multiplayer;
}
