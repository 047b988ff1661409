using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The level's exit: who ends the level, and how the level ends with or without the pause screen's panel.</summary>
public sealed class LevelEndTests
{
    private static readonly Vector2 ExitAt = new(8f, 1f);

    private static LevelEnd AddExit(Engine.Core.World world)
    {
        var exit = world.CreateObject("Exit");
        exit.Layer = 16;
        exit.Transform.Position = new Vector3(ExitAt, 0f);
        var area = exit.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(1.5f, 1.5f);
        area.IsTrigger = true;
        return exit.AddComponent<LevelEnd>();
    }

    [Theory]
    [InlineData(Visitor.Hero, 1)]
    [InlineData(Visitor.Companion, 0)]
    [InlineData(Visitor.Enemy, 0)]
    [InlineData(Visitor.TaggedLikeTheHero, 0)]
    public void OnlyTheHeroEndsTheLevel(Visitor who, int panelsShown)
    {
        TestLevelCompletePanel? panel = null;
        using var rig = new LevelRig("Level1", r =>
        {
            AddExit(r.World);
            panel = r.World.CreateObject("PauseScreen").AddComponent<TestLevelCompletePanel>();
        });
        Visitors.Send(rig.World, rig, who, ExitAt);
        rig.Host.RunFrames(10);

        Assert.Equal(panelsShown, panel!.Shown);
        Assert.Equal("Level1", rig.World.Scenes.ActiveSceneName);
        Assert.Equal("Level1", rig.Control.savedLevel);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheExitsChoiceOfTheNextLevelIsPassedToThePanel(bool testLevelLoad, bool testLevelLoaded)
    {
        TestLevelCompletePanel? panel = null;
        using var rig = new LevelRig("Level1", r =>
        {
            var exit = AddExit(r.World);
            exit.testLevelLoad = testLevelLoad;
            exit.testLevelLoaded = testLevelLoaded;
            panel = r.World.CreateObject("PauseScreen").AddComponent<TestLevelCompletePanel>();
        });
        Visitors.Send(rig.World, rig, Visitor.Hero, ExitAt);
        rig.Host.RunFrames(10);

        Assert.Equal(1, panel!.Shown);
        Assert.Equal(testLevelLoad, panel.tesLevelLoad);
        Assert.Equal(testLevelLoaded, panel.tesLevelLoaded);
        // The panel does the counting and saving; the exit leaves the game state alone.
        Assert.Equal(0, rig.Control.currentLevel);
    }

    public static TheoryData<string, bool, bool, string, string> WithoutThePanel => new()
    {
        // scene, testLevelLoad, testLevelLoaded, saved as the next level, loaded
        { "Level1", false, false, "Level2", "Level2" },
        { "Level4", false, false, "Level5", "Level5" },
        { "Level1", true, false, "Level18", "Level18" },
        { "Level1", false, true, "Level7", "Level7" },
        { "Level1", true, true, "Level18", "Level18" },
        // The last level's exit names a level the build does not have: it is saved, and the menu comes next.
        { "Level18", false, false, "Level19", "MainMenu" },
    };

    [Theory]
    [MemberData(nameof(WithoutThePanel))]
    public void WithoutThePanelTheExitCountsSavesAndGoesOn(string scene, bool testLevelLoad, bool testLevelLoaded, string saved, string loaded)
    {
        using var rig = new LevelRig(scene, r =>
        {
            if (r.World.Scenes.ActiveSceneName == scene)
            {
                var exit = AddExit(r.World);
                exit.testLevelLoad = testLevelLoad;
                exit.testLevelLoaded = testLevelLoaded;
            }
        });
        var control = rig.Control;
        control.playedGamesCount = 3;
        Visitors.Send(rig.World, rig, Visitor.Hero, ExitAt);
        // Two frames touching: the level ends once, not once per contact.
        rig.Host.RunFrames(3);

        Assert.Equal(loaded, rig.World.Scenes.ActiveSceneName);
        var state = GlobalControl.control!;
        Assert.Equal(1, state.currentLevel);
        Assert.Equal(4, state.playedGamesCount);
        Assert.True(SaveFiles.TryLoad(Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        // A level the build has saves itself again as it starts; one it lacks leaves the exit's choice.
        Assert.Equal(saved, progress!.savedLevel);
    }
}
