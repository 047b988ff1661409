/*
 * Tests the components that put localized text on objects: Localize for a UI Text and
 * LocalizeMeshText for a TextMesh. Each takes its localizationKey when it starts, so the tests set
 * the key first and then run a frame. Later changes go through LocalizeBase.SetCurrentLanguage,
 * which refreshes the existing components and stores the choice. A key without a text leaves the
 * designed text in place.
 */
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocalizeTests
{
    /// <summary>
    /// The line break entry differs between the languages in its first line, so a refreshed text
    /// can be told from a stale one.
    /// </summary>
    private static readonly (string, string)[] Tables =
    [
        ("English", "title=Main menu\nlines=First\\nSecond"),
        ("French", "title=Menu principal\nlines=Premier\\nSecond"),
    ];

    /// <summary>
    /// A missing key and an empty one both keep the designed text, so an unset key does not blank a
    /// label.
    /// </summary>
    [Theory]
    [InlineData("title", "Main menu")]
    [InlineData("lines", "First\nSecond")]
    [InlineData("missing", "as designed")]
    [InlineData("", "as designed")]
    public void UiTextShowsTheKeysTextOrKeepsItsOwn(string key, string shown)
    {
        using var f = new LocaleFixture("English", Tables);
        var obj = f.World.CreateObject("label");
        var text = obj.AddComponent<Text>();
        // Has to be set before the frame runs, because the component replaces the value when it
        // starts.
        text.Value = "as designed";
        obj.AddComponent<Localize>().localizationKey = key;

        f.Host.RunFrames(1);

        Assert.Equal(shown, text.Value);
    }

    [Theory]
    [InlineData("title", "Main menu")]
    [InlineData("lines", "First\nSecond")]
    [InlineData("missing", "as designed")]
    public void TextMeshShowsTheKeysTextOrKeepsItsOwn(string key, string shown)
    {
        using var f = new LocaleFixture("English", Tables);
        var obj = f.World.CreateObject("bubble");
        var mesh = obj.AddComponent<TextMesh>();
        mesh.Text = "as designed";
        obj.AddComponent<LocalizeMeshText>().localizationKey = key;

        f.Host.RunFrames(1);

        Assert.Equal(shown, mesh.Text);
    }

    /// <summary>
    /// Covers both moments at which the component would write to its text: its start, and the
    /// refresh on a language change.
    /// </summary>
    [Fact]
    public void WithoutATextOnItsObjectNothingBreaks()
    {
        using var f = new LocaleFixture("English", Tables);
        var obj = f.World.CreateObject("bare");
        var localize = obj.AddComponent<Localize>();
        localize.localizationKey = "title";

        f.Host.RunFrames(2);
        LocalizeBase.SetCurrentLanguage(Language.French);

        // The lookup for a Text found nothing and left the field null, so the refresh above had to
        // cope with that.
        Assert.Null(localize.text);
        Assert.True(obj.IsAlive);
    }

    [Fact]
    public void ChangingTheLanguageRefreshesEveryTextIncludingHiddenOnes()
    {
        using var f = new LocaleFixture("English", Tables);
        var canvas = f.World.CreateObject("canvas");
        var shown = canvas.CreateChild("shown");
        var shownText = shown.AddComponent<Text>();
        shown.AddComponent<Localize>().localizationKey = "title";
        var panel = canvas.CreateChild("panel");
        var hiddenText = panel.AddComponent<Text>();
        panel.AddComponent<Localize>().localizationKey = "title";
        var world = f.World.CreateObject("sign");
        var mesh = world.AddComponent<TextMesh>();
        world.AddComponent<LocalizeMeshText>().localizationKey = "lines";
        // All three components must start while their objects are active. Hiding the panel before
        // this frame would test one that had not started instead.
        f.Host.RunFrames(1);
        // An inactive object gets no updates of its own, so the language change has to reach it
        // directly.
        panel.SetActive(false);

        LocalizeBase.SetCurrentLanguage(Language.French);

        // No frame runs after the change, so the refresh must be finished when SetCurrentLanguage
        // returns.
        Assert.Equal("Menu principal", shownText.Value);
        Assert.Equal("Menu principal", hiddenText.Value);
        Assert.Equal("Premier\nSecond", mesh.Text);
        // Changing the language also stores it as the player's choice; -1 would mean that nothing
        // was stored.
        Assert.Equal((int)Language.French, Preferences.GetInt(Locale.STR_LOCALIZATION_KEY, -1));
    }
}
