using System.Globalization;
using System.Text;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Screens;

/// <summary>
/// Lays out every text of the in-level screens in every language the way the window draws it (Unifont: a
/// half-width cell for most scripts, a full cell for CJK and Hangul; lines broken only at spaces) and fails on any
/// text that runs past its box. The texts the screens fill in as they run (attempts, the no-points notice, gun
/// names, prices, counters) are laid out with their longest values.
/// </summary>
public sealed class ScreenTextFitTests
{
    public static TheoryData<string> Languages => [.. Locale.Languages.Select(l => l.ToString())];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreenTextFitsItsBox(string language)
    {
        using var rig = new ScreenRig();
        var screens = rig.World.Find("Screens")!;

        // Panels not yet opened have not started: their texts take the language when they first show, which is
        // what this stands in for.
        foreach (var localize in screens.GetComponentsInChildren<Localize>(includeInactive: true))
        {
            localize.text ??= localize.GetComponent<Text>();
        }

        LocalizeBase.SetCurrentLanguage(Enum.Parse<Language>(language));
        Assert.Equal(LocaleText.Get("ui_paused"), screens.Transform.Find("PauseMenu/Title")!.SceneObject.GetComponent<Text>()!.Value);
        var overflows = new List<string>();
        foreach (var localize in screens.GetComponentsInChildren<Localize>(includeInactive: true))
        {
            if (!LocaleText.Has(localize.localizationKey))
            {
                overflows.Add($"{Path(localize.GetComponent<Text>()!)}: no text for '{localize.localizationKey}'");
            }
        }

        foreach (var text in screens.GetComponentsInChildren<Text>(includeInactive: true))
        {
            foreach (string value in Samples(text, rig))
            {
                if (Overflow(text, value) is { } problem)
                {
                    overflows.Add($"{Path(text)} \"{value.Replace("\n", "\\n", StringComparison.Ordinal)}\": {problem}");
                }
            }
        }

        Assert.True(overflows.Count == 0, $"{language}: {overflows.Count} texts are missing or overflow:\n" + string.Join("\n", overflows));
    }

    [Theory]
    [InlineData("abcd", 8, 16f)]
    [InlineData("点数不足", 8, 32f)]
    [InlineData("포인트", 16, 48f)]
    [InlineData("Ünï", 16, 24f)]
    public void TheMeasureFollowsUnifontCells(string text, float size, float width) => Assert.Equal(width, Width(text, size));

    private static IEnumerable<string> Samples(Text text, ScreenRig rig)
    {
        yield return text.Value;
        switch (Path(text))
        {
            case "ReviveQuestion/Attempts":
                yield return LocaleText.Get("rev_at") + " 99";
                break;
            case "ReviveButtons/Description":
                yield return LocaleText.Get("no_points") + " (200P)";
                break;
            case "GunShop/Name":
                for (int i = 1; i <= 22; i++)
                {
                    yield return LocaleText.Get("gun_" + i.ToString(CultureInfo.InvariantCulture));
                }

                break;
            case "GunShop/Price":
                yield return "99999P";
                break;
            case "GunShop/Damage" or "GunShop/FireRate":
                yield return "0.3333333";
                break;
            case "GameOverButtons/PointsCount" or "GameOverButtons/KillsCount":
                yield return "9999999";
                break;
        }
    }

    internal static string? Overflow(Text text, string value)
    {
        var box = text.GetComponent<RectTransform>()!.Rect;
        float size = text.FontSize;
        var lines = Lines(value, size, text.Wrap ? box.Width : float.PositiveInfinity);
        float widest = lines.Max(l => Width(l, size));
        float lineHeight = MathF.Max(1f, MathF.Round(size * (text.LineSpacing <= 0 ? 1f : text.LineSpacing)));
        float height = ((lines.Count - 1) * lineHeight) + size;
        if (widest > box.Width)
        {
            return $"{widest} wide in a box of {box.Width}";
        }

        return height > box.Height ? $"{lines.Count} lines ({height} high) in a box of {box.Height}" : null;
    }

    /// <summary>The lines the window draws: paragraphs at line breaks, then words added while they fit.</summary>
    private static List<string> Lines(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (Width(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(candidate, size) > maxWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    private static float Width(string line, float size)
    {
        float w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            w += MathF.Round(IsWide(rune.Value) ? size : size / 2f);
        }

        return w;
    }

    /// <summary>Unifont's full-width cells: Hangul Jamo, CJK symbols, kana and ideographs, Hangul syllables,
    /// compatibility ideographs, and the full-width forms.</summary>
    private static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0x303E) or (>= 0x3041 and <= 0x33FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xA000 and <= 0xA4CF) or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6);

    private static string Path(Text text)
    {
        var parts = new List<string>();
        for (var t = text.transform; t is not null && t.SceneObject.Name != "Screens"; t = t.Parent)
        {
            parts.Insert(0, t.SceneObject.Name);
        }

        // A button's label is named by its button.
        if (parts.Count > 1 && parts[^1] == "Label")
        {
            parts.RemoveAt(parts.Count - 1);
        }

        return string.Join("/", parts);
    }
}
