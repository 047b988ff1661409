namespace Vexmire.Game.State;

/// <summary>
/// The multiplayer save record: what the multiplayer progress file and the owned-characters file hold.
/// <c>GlobalControl_Multiplayer</c> copies its state into a fresh record before a save and back after a load.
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
