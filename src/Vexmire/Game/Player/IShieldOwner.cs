namespace Vexmire.Game.Player;

/// <summary>
/// A creature that can stand behind a <see cref="Shield"/>: an enemy or a companion. While the flag is set its own
/// contact handling ignores bullets and the shield takes the hits; a breaking shield clears it. (The hero's power
/// shield uses the game state's flags instead.)
/// </summary>
public interface IShieldOwner
{
    /// <summary>The enemy's <c>invincible</c>, the companion's <c>compInvincible</c>.</summary>
    bool Invincible { get; set; }
}
