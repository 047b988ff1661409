using System.Globalization;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Player;

/// <summary>The localized names of the guns: "gun_1" is gun 0's. A table that lacks a key leaves the gun with
/// the name its template gives it.</summary>
public static class GunNameTable
{
    /// <summary>The key of gun <paramref name="gunNumber"/>'s name.</summary>
    public static string Key(int gunNumber) => "gun_" + (gunNumber + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The name of gun <paramref name="gunNumber"/> in the current language with its line breaks, or
    /// null when the loaded table has none.</summary>
    public static string? Lookup(int gunNumber) =>
        Locale.CurrentLanguageStrings.TryGetValue(Key(gunNumber), out var text) ? LocaleTable.LineBreaks(text) : null;
}
