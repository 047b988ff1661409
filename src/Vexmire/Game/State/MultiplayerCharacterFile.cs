namespace Vexmire.Game.State;

/// <summary>
/// The owned multiplayer characters, kept in <see cref="SaveFileNames.MultiplayerCharacter"/>: one flag per
/// character index. The first <see cref="FreeCharacters"/> are owned whatever the file says.
/// </summary>
/// <remarks>The number of characters is content and may change between versions: a file with fewer flags leaves
/// the new characters locked, one with more keeps only the characters the game still has. A bad file is set aside
/// by <see cref="SaveFiles"/> and reads as no purchases, never as a crash.</remarks>
public static class MultiplayerCharacterFile
{
    /// <summary>How many characters every player owns from the start.</summary>
    public const int FreeCharacters = 2;

    /// <summary>The owned flags for <paramref name="count"/> characters, from the file in <paramref name="dataFolder"/>.</summary>
    public static bool[] LoadMultiplayerCharacter(string dataFolder, int count)
    {
        var owned = new bool[Math.Max(0, count)];
        if (SaveFiles.TryLoad(SaveFiles.PathIn(dataFolder, SaveFileNames.MultiplayerCharacter), out PlayerData_Multiplayer? data)
            && data.playersAvailable_Multiplayer is { } stored)
        {
            Array.Copy(stored, owned, Math.Min(stored.Length, owned.Length));
        }

        for (int i = 0; i < Math.Min(FreeCharacters, owned.Length); i++)
        {
            owned[i] = true;
        }

        return owned;
    }

    /// <summary>Writes <paramref name="owned"/> to the file in <paramref name="dataFolder"/>. False (and logged) on failure.</summary>
    public static bool SaveMultiplayerCharacter(string dataFolder, bool[] owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        var data = new PlayerData_Multiplayer { playersAvailable_Multiplayer = (bool[])owned.Clone() };
        return SaveFiles.Save(SaveFiles.PathIn(dataFolder, SaveFileNames.MultiplayerCharacter), data);
    }
}
