namespace Vexmire.Game.Player;

/// <summary>
/// Where the guns get their localized names. The localization layer installs its table lookup here; until it
/// does, or when a table lacks a key, a gun keeps the name its template gives it.
/// </summary>
public static class GunNameTable
{
    private static readonly Engine.Core.WorldLocal<Func<string, string?>> Source = new();

    /// <summary>Looks a key up in the current language's table: the text as stored, or null when missing.</summary>
    public static Func<string, string?>? Table
    {
        get => Source.Value;
        set => Source.Value = value;
    }

    /// <summary>The key of gun <paramref name="gunNumber"/>'s name: "gun_1" for gun 0.</summary>
    public static string Key(int gunNumber) => "gun_" + (gunNumber + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of gun <paramref name="gunNumber"/> with its line breaks, or null when no table has it.</summary>
    public static string? Lookup(int gunNumber) =>
        Table?.Invoke(Key(gunNumber))?.Replace("\\n", "\n", StringComparison.Ordinal);
}
