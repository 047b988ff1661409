using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Tests;

public sealed class GameLauncherTests
{
    public static TheoryData<string[], string[], string[], string[]> BuildOrders => new()
    {
        // build order, scene files, scenes built in code, expected unbuilt
        { ["MainMenu", "Level0", "Level1"], ["MainMenu", "Level0", "Level1"], [], [] },
        { ["MainMenu", "Sandbox", "Gallery"], ["MainMenu"], ["Sandbox", "Gallery"], [] },
        { ["MainMenu", "Level7", "Level1", "Level3", "Credits"], ["MainMenu", "Level1"], ["Credits"], ["Level7", "Level3"] },
        { ["Level0"], [], [], ["Level0"] },
        { [], ["Stray"], ["Sandbox"], [] },
    };

    [Theory]
    [MemberData(nameof(BuildOrders))]
    public void UnbuiltScenesAreTheBuildOrdersScenesThatNothingBuilds(string[] order, string[] files, string[] code, string[] expected)
    {
        var project = new ProjectSettings();
        project.Scenes.AddRange(order);
        using var host = new HeadlessHost(new WorldOptions { Project = project });
        host.World.Scenes.Source = name => files.Contains(name) ? _ => { } : null;
        foreach (var name in code)
        {
            host.World.Scenes.Register(name, _ => { });
        }

        Assert.Equal(expected, GameLauncher.UnbuiltScenes(host.World));
    }
}
