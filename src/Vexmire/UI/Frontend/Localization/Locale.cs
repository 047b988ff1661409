using System.Globalization;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>
/// The current language and its loaded table. Game code reads <see cref="CurrentLanguageStrings"/> by key; the
/// table changes only when a language is chosen, and the chooser reloads the scene, so nobody needs to be told.
/// </summary>
/// <remarks>
/// Everything here belongs to the current world, so worlds running side by side in one process (tests, several
/// clients) each have their own language. Tables come from the shared asset catalog as the text assets
/// "localization/NAME" (see <see cref="STR_LOCALIZATION_PREFIX"/>).
/// </remarks>
public static class Locale
{
    /// <summary>The preference-store key of the chosen language (an int, a <see cref="Language"/> value).</summary>
    public const string STR_LOCALIZATION_KEY = "locale";

    /// <summary>The catalog folder of the language tables.</summary>
    public const string STR_LOCALIZATION_PREFIX = "localization/";

    /// <summary>The languages the game has a table for, in the order the language panel offers them.</summary>
    public static IReadOnlyList<Language> Languages { get; } =
    [
        Language.English, Language.Chinese, Language.Japanese, Language.Korean, Language.Russian, Language.Spanish,
        Language.French, Language.Ukrainian, Language.Italian, Language.Portuguese, Language.Turkish,
        Language.Polish, Language.German,
    ];

    /// <summary>The language whose table stands in for a missing one.</summary>
    internal const string FallbackLanguage = "English";

    private static readonly WorldLocal<State> Slot = new();

    /// <summary>The name of the language whose table is loaded; null until a load finds a table.</summary>
    public static string? currentLanguage
    {
        get => Current.Language;
        set => Current.Language = value;
    }

    /// <summary>Whether a table is loaded: false until a load finds one. A load that finds no table at all keeps
    /// the previous table, and this flag with it.</summary>
    public static bool currentLanguageFileHasBeenFound
    {
        get => Current.FileFound;
        set => Current.FileFound = value;
    }

    /// <summary>Whether the start-up choice of language has been made in this run.</summary>
    public static bool currentLanguageHasBeenSet
    {
        get => Current.HasBeenSet;
        set => Current.HasBeenSet = value;
    }

    /// <summary>The loaded table, key to text (with <c>\n</c> still as two characters). The same dictionary
    /// for the whole run: a load clears and refills it.</summary>
    public static Dictionary<string, string> CurrentLanguageStrings => Current.Strings;

    /// <summary>The loaded table's source text.</summary>
    public static TextAsset? currentLocalizationText
    {
        get => Current.Source;
        set => Current.Source = value;
    }

    /// <summary>The name of the loaded language. Setting a name loads its table: a language without one gets
    /// the English table (with a warning), and when even that is missing the previous table stays (with an
    /// error). Setting the loaded name again, or null, does nothing.</summary>
    public static string? LoadedLanguage
    {
        get => currentLanguage;
        set => Load(value);
    }

    /// <summary>The player's language: the one stored under <see cref="STR_LOCALIZATION_KEY"/>, or the system's
    /// while nothing is stored. Setting it stores it and saves the preference store.</summary>
    public static Language PlayerLanguage
    {
        get
        {
            if (!Preferences.HasKey(STR_LOCALIZATION_KEY))
            {
                return Application.SystemLanguageValue;
            }

            int stored = Preferences.GetInt(STR_LOCALIZATION_KEY);
            if (!Enum.IsDefined((Language)stored))
            {
                // A hand-edited or future preference file: the system's language is a better guess than a crash.
                Log.Warning($"locale: the stored language {stored} is not a language; using the system's");
                return Application.SystemLanguageValue;
            }

            return (Language)stored;
        }

        set
        {
            Preferences.SetInt(STR_LOCALIZATION_KEY, (int)value);
            Preferences.Save();
        }
    }

    private static State Current
    {
        get
        {
            var state = Slot.Value;
            if (state is null)
            {
                Slot.Value = state = new State();
            }

            return state;
        }
    }

    private static void Load(string? name)
    {
        if (name is null)
        {
            return;
        }

        name = name.Trim();
        if (name == currentLanguage)
        {
            return;
        }

        string loaded = name;
        var table = Find(name);
        if (table is null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Missing locale '{0}', loading English.", name));
            loaded = FallbackLanguage;
            table = Find(FallbackLanguage);
        }

        if (table is null)
        {
            // The previous table stays, so the name and the found flag stay with it: whoever reads them is told
            // what is really loaded, not what was asked for.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Locale Language '{0}' not found!", name));
            return;
        }

        currentLanguage = loaded;
        currentLanguageFileHasBeenFound = true;
        currentLocalizationText = table;
        CurrentLanguageStrings.Clear();
        LocaleTable.Parse(table.Text, CurrentLanguageStrings, table.Name);
    }

    /// <summary>The table of <paramref name="name"/> among this world's assets, or null.</summary>
    internal static TextAsset? Find(string name) =>
        World.Current.Assets.Get<TextAsset>(STR_LOCALIZATION_PREFIX + name);

    private sealed class State
    {
        public string? Language;
        public bool FileFound;
        public bool HasBeenSet;
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        public TextAsset? Source;
    }
}
