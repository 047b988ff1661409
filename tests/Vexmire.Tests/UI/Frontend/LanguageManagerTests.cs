/*
 * Checks that LanguageManager keeps the "Chinese" preference in step with the language, and that
 * choosing a language stores it and reloads the scene. Each test builds a LocaleFixture with a
 * system language and small tables, and sets stored preferences before the panel starts, because
 * the start reads and rewrites them. The first test covers that start; the second calls the button
 * methods on a registered scene and looks at the text after the reload.
 */
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Tests.UI.Frontend.Localization;
using Vexmire.UI.Frontend;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend;

public sealed class LanguageManagerTests
{
    /// <summary>
    /// One key with a different word in each language, so the text of a label tells which table was
    /// used.
    /// </summary>
    private static readonly (string, string)[] Tables =
    [
        ("English", "hello=Hello"),
        ("German", "hello=Hallo"),
        ("Chinese", "hello=你好"),
        ("Korean", "hello=안녕"),
        ("Japanese", "hello=こんにちは"),
    ];

    public static TheoryData<string, Language?, int?, int> ChineseKeyCases => new()
    {
        // system language, stored choice, stored "Chinese", "Chinese" after the panel starts
        { "Korean", null, null, 1 },
        { "ChineseSimplified", null, null, 1 },
        { "German", null, null, 0 },
        // The stored choice wins over a CJK system, also when an earlier start wrote 1 regardless.
        { "Japanese", Language.German, null, 0 },
        { "Japanese", Language.German, 1, 0 },
        { "English", Language.Korean, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ChineseKeyCases))]
    public void TheChineseKeyFollowsTheChosenLanguageAndOnlyWithoutOneTheSystems(string system, Language? chosen, int? stored, int expected)
    {
        using var f = new LocaleFixture(system, Tables);
        if (chosen is { } language)
        {
            Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, (int)language);
        }

        // Stands for a value left by an earlier start; the panel must correct it, not trust it.
        if (stored is { } value)
        {
            Preferences.SetInt(LanguageManager.ChineseKey, value);
        }

        f.World.CreateObject("Panel").AddComponent<LanguageManager>();
        f.Host.RunFrames(1);

        // The default of -1 tells a key that was never written from a stored 0.
        Assert.Equal(expected, Preferences.GetInt(LanguageManager.ChineseKey, -1));
        // Starting the panel must not store the system's language as if the player had chosen it.
        Assert.Equal(chosen is not null, Preferences.HasKey(Locale.STR_LOCALIZATION_KEY));
    }

    [Theory]
    [InlineData(nameof(LanguageManager.SetGerman), "German", "Hallo", 0)]
    [InlineData(nameof(LanguageManager.SetKorean), "Korean", "안녕", 1)]
    [InlineData(nameof(LanguageManager.SetJapanese), "Japanese", "こんにちは", 1)]
    [InlineData(nameof(LanguageManager.SetEnglish), "English", "Hello", 0)]
    public void ChoosingALanguageStoresItSetsTheLookAndReloadsTheScene(string button, string loaded, string hello, int chinese)
    {
        // A Chinese system makes the menu start with the key at 1, so German and English have to
        // bring it down to 0, while Korean and Japanese keep it.
        using var f = new LocaleFixture("ChineseSimplified", Tables);
        // The builder runs on each load of the scene, so the reload makes a new label and a new
        // panel.
        f.World.Scenes.Register("Menu", world =>
        {
            var label = world.CreateObject("Label");
            label.AddComponent<Text>();
            label.AddComponent<Localize>().localizationKey = "hello";
            label.AddComponent<TextFont>();
            world.CreateObject("Panel").AddComponent<LanguageManager>();
        });
        f.World.Scenes.LoadNow("Menu");
        f.Host.RunFrames(1);
        Assert.Equal(1, Preferences.GetInt(LanguageManager.ChineseKey));
        Assert.Equal(FontStyle.Bold, f.World.Find("Label")!.GetComponent<Text>()!.Style);

        // Calls the method by its name, so one theory can cover the four buttons.
        f.World.FindObjectOfType<LanguageManager>()!.gameObject.SendMessage(button);
        // Leaves time for the scene to load again and for its new components to start.
        f.Host.RunFrames(2);

        Assert.Equal(loaded, Locale.LoadedLanguage);
        Assert.Equal((int)Enum.Parse<Language>(loaded), Preferences.GetInt(Locale.STR_LOCALIZATION_KEY));
        Assert.Equal(chinese, Preferences.GetInt(LanguageManager.ChineseKey));
        // A new scene: its texts started again in the new language, with the look the key asks for.
        var text = f.World.Find("Label")!.GetComponent<Text>()!;
        // The label was looked up again after the reload, since the one from before belonged to
        // the old scene.
        Assert.Equal(hello, text.Value);
        Assert.Equal(chinese == 1 ? FontStyle.Bold : FontStyle.Normal, text.Style);
        // Without the CJK look the size stays at 16.
        Assert.Equal(chinese == 1 ? TextFont.CjkFontSize : 16f, text.FontSize);
    }
}
