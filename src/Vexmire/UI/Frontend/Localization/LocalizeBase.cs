using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>
/// A text of the scene that shows the current language's text for <see cref="localizationKey"/>. The first one
/// to start in a run makes the start-up choice of language (the player's stored one, or the system's).
/// </summary>
public abstract class LocalizeBase : Component
{
    /// <summary>The key of this text in the language tables.</summary>
    public string localizationKey = string.Empty;

    /// <summary>Shows the loaded table's text for <see cref="localizationKey"/>; leaves the text as it is when
    /// there is no text component, no key, or the table lacks the key.</summary>
    public abstract void UpdateLocale();

    /// <summary>Makes <paramref name="language"/> current (loading its table), stores it as the player's choice and
    /// refreshes every localized text of the scene, inactive ones included.</summary>
    public static void SetCurrentLanguage(Language language)
    {
        Locale.LoadedLanguage = language.ToString();
        Locale.PlayerLanguage = language;
        foreach (var text in World.Current.FindObjectsOfType<LocalizeBase>(includeInactive: true))
        {
            text.UpdateLocale();
        }
    }

    /// <summary>The loaded table's text for <paramref name="key"/> as stored (<c>\n</c> not yet a line break),
    /// or the empty string when the table lacks it.</summary>
    public static string GetLocalizedString(string key) =>
        key is not null && Locale.CurrentLanguageStrings.TryGetValue(key, out var text) ? text : string.Empty;

    /// <summary>The start-up choice of language, made once per run by whichever comes first: a localized text
    /// starting or a level starting.</summary>
    protected static void ChooseStartLanguage()
    {
        if (Locale.currentLanguageHasBeenSet)
        {
            return;
        }

        Locale.currentLanguageHasBeenSet = true;
        SetCurrentLanguage(Locale.PlayerLanguage);
    }

    /// <summary>The text to show for <see cref="localizationKey"/>, with its line breaks; null when there is
    /// none.</summary>
    protected string? TableText() =>
        !string.IsNullOrEmpty(localizationKey) && Locale.CurrentLanguageStrings.TryGetValue(localizationKey, out var text)
            ? LocaleTable.LineBreaks(text)
            : null;
}
