namespace Vexmire.Game.Level;

/// <summary>The guns of the local player's own character in a match, as the online gun shop sees them.
/// <c>InventoryManager_Multiplayer</c> will implement it on the character; a character without one sells nothing.</summary>
public interface IMatchInventory
{
    /// <summary>How many guns the character's template carries (the shop's gun numbers run 0 … GunCount − 1).</summary>
    int GunCount { get; }

    /// <summary>The character has this gun.</summary>
    bool HasGun(int gunNumber);

    /// <summary>Gives the character the gun on every client and puts it in hand. Only the owner may call it.</summary>
    void AddGun(int gunNumber);
}
