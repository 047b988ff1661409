using Vexmire.Engine.Core;

namespace Vexmire.UI.Frontend.Localization;

/// <summary>
/// The language tables' text format: one <c>key=text</c> (or <c>key&lt;TAB&gt;text</c>) per line. A line splits at
/// its first tab or "=", so a text may hold more "=" signs; key and text are trimmed; lines with neither
/// separator are not entries. A two-character <c>\n</c> in a text is a line break, made when the text is shown.
/// </summary>
public static class LocaleTable
{
    /// <summary>Line ends in the order they are tried: "\n\r" comes from files saved by old editors.</summary>
    private static readonly string[] LineSeparators = ["\r\n", "\n\r", "\n"];

    private static readonly char[] KeySeparators = ['\t', '='];

    /// <summary>Adds the entries of <paramref name="text"/> to <paramref name="into"/>. A repeated key keeps its
    /// first text and is logged with <paramref name="source"/> and its line, as is a line with an empty key.</summary>
    public static void Parse(string text, IDictionary<string, string> into, string source)
    {
        // Empty lines are kept by the split only so that messages can give line numbers.
        var lines = text.Split(LineSeparators, StringSplitOptions.None);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int at = line.IndexOfAny(KeySeparators);
            if (at < 0)
            {
                continue;
            }

            string key = line[..at].Trim();
            string value = line[(at + 1)..].Trim();
            if (key.Length == 0)
            {
                Log.Warning($"{source} line {i + 1}: no key before the separator: '{line.Trim()}'");
                continue;
            }

            if (!into.TryAdd(key, value))
            {
                Log.Warning($"{source} line {i + 1}: key '{key}' is given twice; the first text is kept");
            }
        }
    }

    /// <summary>The entries of <paramref name="text"/> as a new table.</summary>
    public static Dictionary<string, string> Parse(string text, string source)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        Parse(text, table, source);
        return table;
    }

    /// <summary>A table text as it is shown: every backslash followed by "n" becomes a line break.</summary>
    public static string LineBreaks(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);
}
