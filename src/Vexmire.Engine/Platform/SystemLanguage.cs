using System.Globalization;

namespace Vexmire.Engine.Platform;

/// <summary>Maps the process's culture to the English language names the game's tables use.</summary>
public static class SystemLanguage
{
    /// <summary>The language of <paramref name="culture"/> (the UI culture when null), "English" when unknown.</summary>
    public static string FromCulture(CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentUICulture;
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? "ChineseTraditional"
                : "ChineseSimplified";
        }

        string english = culture.TwoLetterISOLanguageName == "iv" ? "English" : new CultureInfo(culture.TwoLetterISOLanguageName).EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        english = paren > 0 ? english[..paren] : english;
        return english switch
        {
            "Norwegian Bokmål" or "Norwegian Nynorsk" => "Norwegian",
            "Invariant Language" => "English",
            _ => english.Replace(" ", string.Empty, StringComparison.Ordinal),
        };
    }

    /// <summary>The <see cref="Language"/> of a name as <see cref="FromCulture"/> gives it (case ignored);
    /// "ChineseSimplified" and "ChineseTraditional" are <see cref="Language.Chinese"/>, anything else not in the
    /// list is <see cref="Language.Unknown"/>.</summary>
    public static Language Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return Language.Unknown;
        }

        name = name.Trim();
        if (name.StartsWith("Chinese", StringComparison.OrdinalIgnoreCase))
        {
            return Language.Chinese;
        }

        // Enum.TryParse also takes numbers ("5"), which no system reports as a language name.
        return name.All(char.IsAsciiLetter) && Enum.TryParse(name, ignoreCase: true, out Language language) && language != Language.Unknown
            ? language
            : Language.Unknown;
    }

    /// <summary>The language from the environment's LANG/LC_ALL/LC_MESSAGES, as Linux desktops set it.</summary>
    public static string FromEnvironment()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }

            string tag = value.Split('.', '@')[0].Replace('_', '-');
            try
            {
                return FromCulture(CultureInfo.GetCultureInfo(tag));
            }
            catch (CultureNotFoundException)
            {
            }
        }

        return FromCulture();
    }
}
