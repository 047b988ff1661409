using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The first level's tutorial: the real panel in the real level, and the rules of when it opens on a
/// level built in code.</summary>
public sealed class TutorialTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static Engine.Core.World StartLevel1(IInputSource input) => RealGame.Start(Content.Value, "Level1", input, tutorial: true);

    private static void Run(Engine.Core.World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    [Fact]
    public void TheTutorialStopsTheGameAndTurnsItsPagesWhileStopped()
    {
        using var world = StartLevel1(new DeviceInUse());
        // Enter, 250 frames in: the first page is up by then, waiting.
        world.Input.AddSource(ScriptedInput.Parse("250 tap=Submit", "keys.txt"));
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var tutorial = world.FindObjectOfType<Tutorial>(includeInactive: true)!;
        var holder = tutorial.tutorialHolder!;
        var level = world.FindObjectOfType<LevelManager>()!;
        Assert.False(holder.ActiveSelf);

        // Two seconds of play, then the game stops under the panel.
        Run(world, 125);
        Assert.True(tutorial.tutorialScreenActive);
        Assert.True(holder.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(level.shield!.ActiveSelf);
        Assert.False(level.gunInventoryButton!.ActiveSelf);
        Assert.True(tutorial.tutorialButtons!.ActiveInHierarchy);
        var hero = level.player!.transform.Position;

        // The first page waits for its button, in real time: game time stands still all along. Its button is
        // the selected one, so Enter turns the page.
        Run(world, 120);
        SceneObject Page(int n) => holder.Transform.Find("Step" + n)!.SceneObject;
        Assert.True(Page(1).ActiveSelf);
        Assert.Equal(0f, holder.GetComponent<Animator>()!.Speed);
        Assert.Same(Page(1).Transform.Find("Next")!.SceneObject, EventSystem.Current!.SelectedObject);
        Run(world, 30);
        Assert.False(Page(1).ActiveSelf);
        Assert.True(Page(2).ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(hero, level.player!.transform.Position);

        Assert.Same(Page(2).Transform.Find("Next")!.SceneObject, EventSystem.Current!.SelectedObject);
        tutorial.tutorialButtons!.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.Click();
        world.RunFrame(Frame);
        Assert.Null(EventSystem.Current!.SelectedObject);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(holder.ActiveSelf);
        Assert.False(tutorial.tutorialScreenActive);
        Assert.True(level.shield!.ActiveSelf);
        Assert.True(level.gunInventoryButton!.ActiveSelf);
        Assert.False(tutorial.tutorialButtons!.ActiveSelf);

        // Once per visit of the level.
        Run(world, 200);
        Assert.False(holder.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    public static TheoryData<InputDevice, string[]> KeysByDevice => new()
    {
        // walk, fire, use, change gun, shield, heal, gun shop: the stock bindings
        { InputDevice.Keyboard, ["W A S D or the arrow keys", "Space or J", "Space or J", "Q", "E", "H", "B"] },
        { InputDevice.Gamepad, ["left stick or d-pad", "A", "A", "X", "Y", "left bumper", "right bumper"] },
    };

    [Theory]
    [MemberData(nameof(KeysByDevice))]
    public void EveryLineNamesTheKeysOfTheDeviceInUse(InputDevice device, string[] keys)
    {
        // The player starts on the other device and switches while the panel is up.
        var other = device == InputDevice.Gamepad ? InputDevice.Keyboard : InputDevice.Gamepad;
        var input = new DeviceInUse { Device = other };
        using var world = StartLevel1(input);
        using var _ = world.MakeCurrent();
        Run(world, 130);
        var holder = world.FindObjectOfType<TutorialHolder>(includeInactive: true)!;
        Assert.True(holder.gameObject.ActiveSelf);
        input.Device = device;
        Run(world, 2);

        var lines = holder.gameObject.GetComponentsInChildren<TutorialLine>(includeInactive: true)
            .Select(l => l.GetComponent<Text>()!.Value).ToArray();
        Assert.Equal(keys, lines.Select(l => l.Split('\n')[0]));
        // Under the keys, what they do, in the player's language.
        Assert.Equal("Change gun", lines[3].Split('\n')[1]);
    }

    [Theory]
    [InlineData("Level1", 0, true, 1)]
    [InlineData("Level1", 2, true, 0)]     // a returning player sees it too, but it is not reported
    [InlineData("Level2", 0, false, 0)]    // the tutorial belongs to the first level alone
    public void TheTutorialOpensInTheFirstLevelAndReportsAFirstGameOnly(string scene, int playedGames, bool opens, int reported)
    {
        Tutorial? tutorial = null;
        TestTutorialAnalytics? analytics = null;
        using var rig = new LevelRig(scene, r =>
        {
            r.Control.playedGamesCount = playedGames;
            analytics = r.World.CreateObject("Analytics").AddComponent<TestTutorialAnalytics>();
            tutorial = r.Level.canvas!.CreateChild("Tutorial").AddComponent<Tutorial>();
            tutorial.buttonsTop = LevelRig.HudAnimator(r.Level.canvas.CreateChild("TopButtons"));
            var holder = tutorial.gameObject.CreateChild("TutorialHolder");
            holder.AddComponent<TutorialHolder>();
            tutorial.tutorialHolder = holder;
        });
        rig.Host.RunFrames(60 * 3);

        Assert.Equal(opens, tutorial!.tutorialScreenActive);
        Assert.Equal(opens, tutorial.tutorialHolder!.ActiveSelf);
        Assert.Equal(opens ? 0f : 1f, rig.World.Time.TimeScale);
        Assert.Equal(reported, analytics!.Started);
        if (opens)
        {
            tutorial.tutorialHolder.GetComponent<TutorialHolder>()!.finishTutorial();
            Assert.Equal(reported, analytics.Finished);
            Assert.Equal(1f, rig.World.Time.TimeScale);
        }
    }
}
