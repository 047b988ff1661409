namespace Vexmire.Game.State;

/// <summary>
/// The save files in the persistent data folder, as bare file names: combine them with the folder through
/// <see cref="SaveFiles.PathIn"/> (or <see cref="Path.Combine(string, string)"/>), never by string concatenation.
/// </summary>
public static class SaveFileNames
{
    /// <summary>Campaign progress, a <see cref="PlayerData"/>: written at level start and at level completion.</summary>
    public const string PlayerSettings = "playerSettings.dat";

    /// <summary>Points and options, a <see cref="PlayerData"/>: written whenever points or options must survive.</summary>
    public const string GameSettings = "gameSettings.dat";

    /// <summary>Multiplayer progress, a <see cref="PlayerData_Multiplayer"/> without the character flags.</summary>
    public const string MultiplayerSettings = "multiplayerSettings.dat";

    /// <summary>Owned multiplayer characters, a <see cref="PlayerData_Multiplayer"/> with only the character flags.</summary>
    public const string MultiplayerCharacter = "multiplayerCharacter.dat";
}
