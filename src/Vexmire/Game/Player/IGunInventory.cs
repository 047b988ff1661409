namespace Vexmire.Game.Player;

/// <summary>The player's gun inventory, as the level manager's gun button sees it. The inventory manager
/// implements it.</summary>
public interface IGunInventory
{
    /// <summary>Switches to the next gun the player owns.</summary>
    void ChangeGun();
}
