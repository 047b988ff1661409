/*
 * Checks how ContentLoader.LoadProject reads the scene lists of a project.json. Each test passes
 * JSON text to Load, which writes it to a temporary folder, then compares the returned settings
 * and the collected errors with what the text should give. xUnit builds a new instance for every
 * test case, so no two cases share a folder, and Dispose removes it afterwards.
 */
using Vexmire.Engine.Content;

namespace Vexmire.Engine.Tests.Content;

public sealed class ProjectFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vexmire-project-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Problems are gathered in the list while the settings still come back, so a test can inspect
    /// both after a bad file.
    /// </summary>
    private (Vexmire.Engine.Core.ProjectSettings Project, List<ContentException> Errors) Load(string json)
    {
        string path = Path.Combine(_folder, "project.json");
        File.WriteAllText(path, json);
        var errors = new List<ContentException>();
        return (ContentLoader.LoadProject(path, errors), errors);
    }

    [Fact]
    public void SceneListsNameTheirScenesInAnyKeyOrder()
    {
        // The lists that refer to scenes stand before "scenes" itself, so a reader that checked
        // names as it met them would report errors here.
        var (project, errors) = Load("""
            { "campaignLevels": ["Level1", "Level2"], "devScenes": ["Range"], "scenes": ["Menu", "Level1", "Level2", "Range"] }
            """);

        Assert.Empty(errors);
        Assert.True(project.IsCampaignLevel("Level2"));
        Assert.False(project.IsCampaignLevel("Menu"));
        Assert.False(project.IsCampaignLevel("Range"));
        Assert.True(project.IsDevScene("Range"));
        Assert.False(project.IsDevScene("Level1"));
    }

    /// <summary>
    /// Each row holds the JSON, the exact path of the error and a fragment of its message. A row
    /// may contain only one mistake, because the test demands a single error.
    /// </summary>
    public static TheoryData<string, string, string> BadSceneLists => new()
    {
        { """{ "scenes": ["Level1", "Range"], "campaignLevels": ["Levle1"] }""", "$.campaignLevels[0]", "no scene 'Levle1' in $.scenes (did you mean 'Level1'?)" },
        { """{ "scenes": ["Level1", "Range"], "devScenes": ["Range", "Rnage"] }""", "$.devScenes[1]", "did you mean 'Range'?" },
        { """{ "scenes": ["Level1"], "campaignLevels": ["Level1", "Level1"] }""", "$.campaignLevels[1]", "listed twice" },
        { """{ "scenes": ["Level1", "Level2"], "plannedScenes": ["Level"] }""", "$.plannedScenes[0]", "no scene 'Level' in $.scenes" },
        { """{ "scenes": ["Level1"], "campaignLevels": ["Level1"], "devScenes": ["Level1"] }""", "$.devScenes", "one or the other" },
        { """{ "scenes": ["Level1"], "campaignLevels": "Level1" }""", "$.campaignLevels", "wants a list" },
        { """{ "scenes": ["Level1"], "campaignLevel": ["Level1"] }""", "$.campaignLevel", "unknown key" },
    };

    [Theory]
    [MemberData(nameof(BadSceneLists))]
    public void SceneListTyposAreErrorsThatNameThePlace(string json, string where, string problem)
    {
        var (project, errors) = Load(json);

        var error = Assert.Single(errors);
        Assert.Equal("project.json", Path.GetFileName(error.File));
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        // A misspelt entry never turns into a scene of either kind.
        Assert.DoesNotContain(project.CampaignLevels, name => !project.Scenes.Contains(name));
        // Rnage must be dropped from DevScenes, not kept beside the valid Range.
        Assert.DoesNotContain(project.DevScenes, name => !project.Scenes.Contains(name));
    }
}
