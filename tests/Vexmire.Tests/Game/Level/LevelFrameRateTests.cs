using System.Text.Json.Nodes;

namespace Vexmire.Tests.Game.Level;

/// <summary>Every level's manager runs it at 60 frames a second: the built-in 30 makes walking and the camera judder.</summary>
public sealed class LevelFrameRateTests
{
    [Fact]
    public void EverySceneWithALevelManagerAsksForSixtyFramesASecond()
    {
        var managers = new List<(string Scene, JsonNode Manager)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(GameLauncher.ContentRoot, "scenes"), "*.json"))
        {
            string scene = Path.GetFileNameWithoutExtension(file);
            foreach (var manager in LevelManagers(JsonNode.Parse(File.ReadAllText(file))))
            {
                managers.Add((scene, manager));
            }
        }

        Assert.Contains(managers, m => m.Scene == "Level1");
        Assert.Contains(managers, m => m.Scene == "Level2");
        Assert.Contains(managers, m => m.Scene == "WeaponRange");
        var slow = managers.Where(m => (int?)m.Manager["targetFrameRate"] != 60).Select(m => m.Scene).ToList();
        Assert.True(slow.Count == 0, $"levels without targetFrameRate 60: {string.Join(", ", slow)}");
    }

    /// <summary>The LevelManager components anywhere in a scene file, however deep its objects nest.</summary>
    private static IEnumerable<JsonNode> LevelManagers(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj["components"] is JsonObject components && components["LevelManager"] is JsonObject manager)
                {
                    yield return manager;
                }

                foreach (var (_, child) in obj)
                {
                    foreach (var found in LevelManagers(child))
                    {
                        yield return found;
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    foreach (var found in LevelManagers(item))
                    {
                        yield return found;
                    }
                }

                break;
        }
    }
}
