namespace Vexmire.Game.Level;

/// <summary>
/// Where the level manager gets the localized name of a numbered level. The localization layer installs its
/// table lookup here; until it does, or when the key is missing, levels keep the caption of their scene.
/// </summary>
public static class LevelCaptions
{
    private static readonly Engine.Core.WorldLocal<Func<string, string?>> Source = new();

    /// <summary>Looks a key up in the current language's table: the text as stored, or null when missing.</summary>
    public static Func<string, string?>? Table
    {
        get => Source.Value;
        set => Source.Value = value;
    }

    /// <summary>The stored text of <paramref name="key"/>, or null.</summary>
    public static string? Lookup(string key) => Table?.Invoke(key);
}
