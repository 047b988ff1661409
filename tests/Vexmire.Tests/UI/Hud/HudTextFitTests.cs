using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Hud;

/// <summary>Every localized text of the levels' HUD, laid out in every language table, inside its own box.</summary>
public sealed class HudTextFitTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string, Language> LevelsAndLanguages()
    {
        var data = new TheoryData<string, Language>();
        foreach (string scene in new[] { "Level1", "Level2" })
        {
            foreach (var language in Locale.Languages)
            {
                data.Add(scene, language);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndLanguages))]
    public void EveryHudTextFitsItsBox(string scene, Language language)
    {
        using var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        LocalizeBase.SetCurrentLanguage(language);
        world.RunFrame(1f / 60f);

        var texts = world.FindObjectsOfType<Localize>(includeInactive: true)
            // The HUD's own canvas; the screens and the platform services lay out and check theirs themselves.
            .Where(l => l.GetComponentInParent<Canvas>() is { } canvas && canvas.gameObject.Name == "Canvas" && l.GetComponent<Text>() is not null)
            .ToList();
        // Panels that wait hidden (the tutorial's pages) must fit too: show them, so that their texts take the table's words.
        foreach (var hidden in texts.Where(l => !l.gameObject.ActiveInHierarchy))
        {
            for (var t = hidden.transform; t is not null; t = t.Parent)
            {
                t.SceneObject.SetActive(true);
            }
        }

        world.RunFrame(1f / 60f);
        Assert.Contains(texts, l => l.localizationKey == "ui_damage");
        Assert.Contains(texts, l => l.localizationKey == "ui_fire_rate");
        foreach (var localized in texts)
        {
            var text = localized.GetComponent<Text>()!;
            var box = localized.GetComponent<RectTransform>()!.Rect;
            Assert.False(string.IsNullOrEmpty(text.Value), $"{scene} {language}: '{localized.localizationKey}' shows nothing");
            var (width, height) = TextLayout.Measure(text.Value, text.FontSize, text.Wrap ? box.Width : float.PositiveInfinity);
            Assert.True(width <= box.Width && height <= box.Height,
                $"{scene} {language}: '{localized.localizationKey}' (\"{text.Value}\") takes {width}x{height} in a box of {box.Width}x{box.Height}");
        }
    }
}
