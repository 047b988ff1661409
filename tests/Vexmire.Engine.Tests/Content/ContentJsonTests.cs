/*
 * Checks that five readers of JSON content report a syntax error in the same way: the line as the
 * place and one short sentence as the problem. The readers differ in shape, since some collect
 * errors and return null, one throws, and one reads from disk. Small adapters turn each into a
 * function from text to a single ContentException, so one theory can run over them all.
 */
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content;

public sealed class ContentJsonTests
{
    // A comma where a value belongs, on the third line.
    private const string Broken = "{\n  \"a\": 1,\n  \"b\": ,\n}";

    /// <summary>
    /// A new reader joins the check by adding a row. The first column only names the reader when
    /// the place does not match.
    /// </summary>
    public static TheoryData<string, Func<string, ContentException>> Readers => new()
    {
        { "animator", json => Single(errors => AnimatorController.Parse(json, "animators/x.json", "x", new Dictionary<string, Rendering.Sprite>(), errors)) },
        { "sound", json => Single(errors => SynthParams.TryParse(json, "sounds/x.sound.json", errors)) },
        { "music", json => Single(errors => MusicTrack.TryParse(json, "music/x.music.json", errors)) },
        { "sprite sheet", json => Assert.Throws<ContentException>(() => PngSheet.Parse(new PixelImage(8, 8), json, "sprites/x.sheet.json", "x")) },
        { "scene", json => Single(errors => ParseSceneFile(json, errors)) },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void BrokenJsonNamesItsLineAndTheParsersFirstSentenceOnly(string kind, Func<string, ContentException> read)
    {
        var error = read(Broken);
        Assert.True(error.Where == "line 3", $"{kind}: at '{error.Where}'");
        Assert.Matches("^not valid JSON: .+\\.$", error.Problem);

        // The parser's own position words repeat the line the error already names.
        Assert.DoesNotContain("LineNumber", error.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain(" Path:", error.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// For readers that report through a list: the result must be null and the list must hold
    /// exactly one error, so a half-read value or a second report fails here.
    /// </summary>
    private static ContentException Single(Func<List<ContentException>, object?> read)
    {
        var errors = new List<ContentException>();
        Assert.Null(read(errors));
        return Assert.Single(errors);
    }

    /// <summary>
    /// ParseFile reads from a path, so the text goes through a temp file that is removed even if
    /// reading throws. The second argument is the name shown in errors, which keeps the temp path
    /// out of them.
    /// </summary>
    private static System.Text.Json.Nodes.JsonNode? ParseSceneFile(string json, List<ContentException> errors)
    {
        string path = Path.Combine(Path.GetTempPath(), "vexmire-json-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            return ContentLoader.ParseFile(path, "scenes/x.json", errors);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
