using Vexmire.Engine.Content;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocaleTableCheckTests
{
    [Fact]
    public void EveryKeyThatSomeTableHasAndAnotherLacksIsAnError()
    {
        var catalog = new AssetCatalog();
        void Table(string language, string text) =>
            catalog.Add(Locale.STR_LOCALIZATION_PREFIX + language, new TextAsset(Locale.STR_LOCALIZATION_PREFIX + language, text));
        Table("English", "a=1\nb=2\nc=3");
        Table("German", "a=1\nc=3\nd=4");
        Table("French", "a=1\nb=2\nc=3\nd=4\nd=4 again");
        catalog.Add("notes", new TextAsset("notes", "x=y"));
        var errors = new List<ContentException>();

        LocaleTableCheck.Check("content", catalog, errors);

        Assert.Equal(
            [
                ("localization/English.txt", "key 'd'", "missing (the French table has it)"),
                ("localization/German.txt", "key 'b'", "missing (the English table has it)"),
            ],
            errors.Select(e => (e.File, e.Where, e.Problem)).Order());
    }

}
