using Vexmire.Engine.Content;
using Vexmire.Engine.Core;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>
/// The game's one way to read a text straight from the language tables: the loaded table's text with its line
/// breaks, else the English text, else the key itself. Every key the game reads should be in every table (the
/// content check says when one is not), so a fallback is a content slip: it is logged once per key, and the
/// player sees something readable instead of a blank or a crash.
/// </summary>
public static class LocaleText
{
    private static readonly WorldLocal<State> Slot = new();

    /// <summary>The text of <paramref name="key"/> as shown: backslash-n made a line break. Falls back to the
    /// English table, then to <paramref name="key"/>; either fallback is logged the first time for each key.</summary>
    public static string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Locale.CurrentLanguageStrings.TryGetValue(key, out var text))
        {
            return LocaleTable.LineBreaks(text);
        }

        var state = Current;
        bool english = Locale.currentLanguage == Locale.FallbackLanguage;
        if (!english && EnglishTable(state).TryGetValue(key, out var fallback))
        {
            if (state.Logged.Add(key))
            {
                Log.Warning($"locale: '{key}' is missing from the {Locale.currentLanguage ?? "loaded"} table; the English text is shown");
            }

            return LocaleTable.LineBreaks(fallback);
        }

        if (state.Logged.Add(key))
        {
            Log.Warning($"locale: '{key}' is in no language table; the key itself is shown");
        }

        return key;
    }

    /// <summary>Whether the loaded table has <paramref name="key"/> (no fallback is looked at).</summary>
    public static bool Has(string key) => key is not null && Locale.CurrentLanguageStrings.ContainsKey(key);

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

    private static Dictionary<string, string> EnglishTable(State state)
    {
        // Parsed once and kept while the same table asset serves; a missing English table is an empty one.
        var asset = Locale.Find(Locale.FallbackLanguage);
        if (!ReferenceEquals(asset, state.EnglishSource) || state.English is null)
        {
            state.EnglishSource = asset;
            state.English = asset is null ? [] : LocaleTable.Parse(asset.Text, asset.Name);
        }

        return state.English;
    }

    private sealed class State
    {
        public readonly HashSet<string> Logged = new(StringComparer.Ordinal);
        public TextAsset? EnglishSource;
        public Dictionary<string, string>? English;
    }
}
