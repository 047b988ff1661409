/*
 * Plays a scripted walk through the real first level to prove that its locked doors, console and
 * locker work together. Steering feeds the hero's movement and button presses while the test steps
 * the world frame by frame. The test records the locked doors before the walk, watches that they
 * stay shut until the console is used, and afterwards checks the doors, the dropped kit and the
 * hero's position.
 */
using Vexmire.Engine.Content;
using Vexmire.Game.Level;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Interaction;

/// <summary>The first level's doors, lockers and consoles, played headless on the real content.</summary>
public sealed class Level1InteractionPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheHeroOpensALockerAndLeavesTheSpawnRoomsThroughADoorOpenedAtItsConsole()
    {
        LevelManager? level = null;
        // The hero does not exist yet when the steering is built, so it asks for his transform
        // through this lambda, which yields null until level is assigned after the first frame.
        var steering = new Steering(() => level?.player?.transform);
        steering
            .WalkTo(7.5f, -12f).WalkTo(7.5f, -18.6f)          // south through the cryo bay's door
            .WalkTo(3f, -18.8f).Press("Fire1")                 // the locker by the west wall
            .WalkTo(10.8f, -22.8f).Press("Fire1")              // the door console
            .WalkTo(6.5f, -23.5f).WalkTo(6.5f, -32f);          // south through the door it opened
        using var world = RealGame.Start(Content.Value, "Level1", steering);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        level = world.FindObjectOfType<LevelManager>()!;

        var gates = world.FindObjectsOfType<Gates>();
        // ToList fixes the set now. A lazy query would run again after the console and find no
        // locked doors, and the checks over them would pass on an empty list.
        var locked = gates.Where(g => g.gateLocked).ToList();
        Assert.Equal(["CrewRoomEastDoor", "CrewRoomSouthDoor", "LockerRoomSouthDoor"], locked.Select(g => g.Name).Order());
        Assert.All(locked, g => Assert.Equal(1, g.gateNumber));
        var usables = world.FindObjectsOfType<IteractController>();
        var locker = usables.Single(c => c.Name == "LockerMedkit");
        var console = usables.Single(c => c.Name == "DoorConsole");
        bool heldShut = true;

        // The limit of 2400 frames is 40 seconds of game time; a hero who gets stuck fails the
        // Done assertion below instead of looping forever.
        for (int frame = 0; frame < 60 * 40 && !steering.Done; frame++)
        {
            world.RunFrame(1f / 60f);
            if (!console.hasBeenUsed)
            {
                // Before the console, the way south stays shut however long he waits there.
                heldShut &= locked.All(g => g.gameObject.Layer == Gates.ShutLayer);
            }
        }

        Assert.True(steering.Done, $"the hero got only as far as {string.Join(" ", steering.Reached)}");
        Assert.True(heldShut);
        Assert.True(console.hasBeenUsed);
        Assert.True(locker.hasBeenUsed);
        Assert.True(locker.anim!.GetBool("isOpened"));
        Assert.Contains(world.FindObjectsOfType<IteractController>(), c => c.iteractObject == IteractObject.firstAidKit && c.Name == "FirstAidKit");
        Assert.All(locked, g => Assert.False(g.gateLocked));
        Assert.All(locked, g => Assert.Contains(g.transform.Children, c => c.SceneObject.CompareTag("GateMarker")));
        Assert.True(level.player!.transform.Position.Y < -31f);
        Assert.False(level.playerIsDead);
    }
}
