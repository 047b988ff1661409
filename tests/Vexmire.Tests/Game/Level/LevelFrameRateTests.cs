using Vexmire.Engine.Content;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Level;

/// <summary>Every level's manager runs it at 60 frames a second: the built-in 30 makes walking and the camera judder.</summary>
public sealed class LevelFrameRateTests
{
    private static readonly GameContent Content = RealGame.Load();

    [Fact]
    public void EverySceneWithALevelManagerAsksForSixtyFramesASecond()
    {
        // Built scenes, not their files: a level takes its manager from a shared template.
        var rates = new List<(string Scene, int Rate)>();
        foreach (string scene in Content.SceneNames)
        {
            var world = GameLauncher.CreateWorld(Content, Vexmire.Engine.Platform.WorldPaths.Temporary(), 1, platform: null);
            Content.SceneBuilder(scene)!(world);
            foreach (var manager in world.FindObjectsOfType<LevelManager>(includeInactive: true))
            {
                rates.Add((scene, manager.targetFrameRate));
            }
        }

        Assert.Contains(rates, m => m.Scene == "Level1");
        Assert.Contains(rates, m => m.Scene == "Level2");
        Assert.Contains(rates, m => m.Scene == "WeaponRange");
        var slow = rates.Where(m => m.Rate != 60).Select(m => m.Scene).ToList();
        Assert.True(slow.Count == 0, $"levels without targetFrameRate 60: {string.Join(", ", slow)}");
    }
}
