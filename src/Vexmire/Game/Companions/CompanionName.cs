namespace Vexmire.Game.Companions;

/// <summary>The companions of the campaign, by name. The value is also each one's index in the game state's
/// companion lists.</summary>
public enum CompanionName
{
    Arbine,
    Rich,
    Spencer,
    Chris,
}
