using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The first level from the real content, walked from the spawn to the exit.</summary>
public sealed class LevelExitPlayTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>Walks the hero from one point to the next, firing all the way (the gun aims itself).</summary>
    private sealed class Route(Vector2[] points) : IInputSource
    {
        public Func<Vector2>? Hero { get; set; }

        public int Reached { get; private set; }

        public void Poll(InputFrame frame)
        {
            frame.HoldButton("Fire1");
            if (Hero is null || Reached >= points.Length)
            {
                return;
            }

            var way = points[Reached] - Hero();
            if (way.Length() < 0.4f)
            {
                Reached++;
                return;
            }

            way = Vector2.Normalize(way);
            frame.SetAxis("Horizontal", way.X);
            frame.SetAxis("Vertical", way.Y);
        }
    }

    [Fact]
    public void FromTheSpawnToTheExitTheLevelEndsAndTheNextIsSaved()
    {
        // East along the long row through the cryo bay, the crew rooms and into the deck lounge, then south down
        // its corridor, through the security room and into the lift room, where the exit lies.
        Vector2[] way = [new(7f, -8f), new(58.5f, -8f), new(58.5f, -23.5f), new(59.5f, -24f), new(59.5f, -32f), new(58.5f, -35f)];
        var route = new Route(way);
        using var world = RealGame.Start(Content.Value, "Level1", route, tutorial: true);
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        route.Hero = () => hero.IsAlive ? hero.transform.Position2 : Vector2.Zero;
        // The fights on the way are not this test's business: the hero lasts to the end.
        var control = GlobalControl.control!;
        control.healthPoints = control.maxHealthPoints = 100_000;
        var pieces = world.FindObjectsOfType<FogOfWar>();
        Assert.Equal(12, pieces.Count);

        bool tutorialClosed = false;
        bool[] revealedAtTheEnd = [];
        int frames = 0;
        for (; frames < 60 * 120 && world.Scenes.ActiveSceneName == "Level1"; frames++)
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
        Assert.True(route.Reached >= way.Length - 1, $"the hero got stuck after point {route.Reached} at {route.Hero()} ({frames} frames)");
        Assert.Equal("Level2", world.Scenes.ActiveSceneName);
        Assert.Equal(1, GlobalControl.control!.currentLevel);
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level2", progress!.savedLevel);

        // The map pieces along the way are lit; the west and south rooms he never entered are still dark.
        string[] lit = [.. pieces.Where((_, i) => revealedAtTheEnd[i]).Select(p => p.gameObject.Name).Order()];
        Assert.Equal(["Piece11", "Piece12", "Piece13", "Piece14", "Piece24", "Piece34"], lit);
    }
}
