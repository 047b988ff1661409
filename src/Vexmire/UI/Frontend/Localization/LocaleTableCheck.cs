using Vexmire.Engine.Content;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>
/// A content check over the language tables: every key must be in every table. Game code reads keys straight
/// from the loaded table, so a key one translation lacks would show only when a player of that language reaches
/// it; here it is an error at load and in <c>--check-content</c>, naming the table and the key.
/// </summary>
public static class LocaleTableCheck
{
    /// <summary>Reports every language of <see cref="Locale.Languages"/> whose table file is missing: choosing it
    /// would quietly show English instead. A table that is there but unreadable is the loader's to report.</summary>
    public static void CheckLanguages(string root, AssetCatalog catalog, List<ContentException> errors)
    {
        foreach (var language in Locale.Languages)
        {
            string file = $"{Locale.STR_LOCALIZATION_PREFIX}{language}.txt";
            if (!File.Exists(Path.Combine(root, file)))
            {
                errors.Add(new ContentException(file, string.Empty, $"the {language} table is missing (the language panel offers {language})"));
            }
        }
    }

    /// <summary>Reports, for each table, every key that some other table has and it lacks. As an asset loader it
    /// runs after the loader of the tables.</summary>
    public static void Check(string root, AssetCatalog catalog, List<ContentException> errors)
    {
        var tables = new List<(string Language, HashSet<string> Keys)>();
        foreach (string name in catalog.Names<TextAsset>().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(Locale.STR_LOCALIZATION_PREFIX, StringComparison.Ordinal) || catalog.Get<TextAsset>(name) is not { } asset)
            {
                continue;
            }

            // Duplicates and empty keys are the parser's to report when the game loads a table.
            tables.Add((name[Locale.STR_LOCALIZATION_PREFIX.Length..], [.. LocaleTable.Keys(asset.Text)]));
        }

        var every = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, keys) in tables)
        {
            every.UnionWith(keys);
        }

        foreach (var (language, keys) in tables)
        {
            foreach (string key in every)
            {
                if (!keys.Contains(key))
                {
                    string holder = tables.First(t => t.Keys.Contains(key)).Language;
                    errors.Add(new ContentException($"localization/{language}.txt", $"key '{key}'", $"missing (the {holder} table has it)"));
                }
            }
        }
    }
}
