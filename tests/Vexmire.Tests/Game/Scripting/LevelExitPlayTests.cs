using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Interaction;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The first level from the real content, walked from the spawn to the exit.</summary>
public sealed class LevelExitPlayTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>Steers as told and, from the moment asked, holds fire too (the gun aims itself).</summary>
    private sealed class FiringOnTheWay(Steering steering, Func<bool> fire) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            steering.Poll(frame);
            if (fire())
            {
                frame.HoldButton("Fire1");
            }
        }
    }

    [Fact]
    public void FromTheSpawnToTheExitTheLevelEndsAndTheNextIsSaved()
    {
        // South out of the cryo bay to the door console in the locker room, which unlocks the spawn rooms' doors;
        // back north and east along the long row through the crew rooms into the deck lounge, then south down its
        // corridor, through the security room and into the lift room, where the exit lies.
        LevelManager? level = null;
        var route = new Steering(() => level?.player?.transform);
        route.WalkTo(7.5f, -12f).WalkTo(7.5f, -18.6f).WalkTo(10.8f, -22.8f).Press("Fire1")
            .WalkTo(7.5f, -18.6f).WalkTo(7.5f, -12f).WalkTo(7f, -8f).WalkTo(45f, -9.5f).WalkTo(58.5f, -9.5f)
            .WalkTo(58.5f, -23.5f).WalkTo(59.5f, -24f).WalkTo(59.5f, -32f).WalkTo(58.5f, -35f);
        IteractController? console = null;
        var input = new FiringOnTheWay(route, () => console?.hasBeenUsed == true);
        using var world = RealGame.Start(Content.Value, "Level1", input, tutorial: true);
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        level = world.FindObjectOfType<LevelManager>()!;
        // The fights on the way are not this test's business: the hero lasts to the end.
        var control = GlobalControl.control!;
        control.healthPoints = control.maxHealthPoints = 100_000;
        console = world.FindObjectsOfType<IteractController>().Single(c => c.Name == "DoorConsole");
        var pause = world.FindObjectOfType<PauseScreen>()!;
        var pieces = world.FindObjectsOfType<FogOfWar>();
        Assert.Equal(12, pieces.Count);

        bool tutorialClosed = false;
        bool[] revealedAtTheEnd = [];
        int frames = 0;
        for (; frames < 60 * 120 && !ScreenParts.IsActive(pause.finsihedLevelUI); frames++)
        {
            // The player reads the tutorial and closes it.
            if (!tutorialClosed && world.FindObjectOfType<Tutorial>() is { tutorialScreenActive: true } tutorial)
            {
                tutorial.tutorialButtons!.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.Click();
                tutorialClosed = true;
            }

            revealedAtTheEnd = [.. pieces.Select(p => p.Revealed)];
            world.RunFrame(Frame);
        }

        Assert.True(tutorialClosed);
        Assert.True(console.hasBeenUsed, "the door console was used");
        Assert.True(ScreenParts.IsActive(pause.finsihedLevelUI), $"the level-complete panel shows (the hero got as far as {string.Join(" ", route.Reached)} in {frames} frames, and stands at {level.player?.transform.Position2})");
        Assert.Equal(0f, world.Time.TimeScale);
        Assert.Equal(1, GlobalControl.control!.currentLevel);
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level2", progress!.savedLevel);

        // The map pieces along the way are lit, the locker room of the console too; the west and south rooms he never
        // entered are still dark.
        string[] lit = [.. pieces.Where((_, i) => revealedAtTheEnd[i]).Select(p => p.gameObject.Name).Order()];
        Assert.Equal(["Piece11", "Piece12", "Piece13", "Piece14", "Piece21", "Piece24", "Piece34"], lit);
    }
}
