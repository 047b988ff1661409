/*
 * Checks on Level16 that a door stays unlocked while the hero is away from its trigger and locks
 * once he stands on it. The trigger's doorToLock must be the very object that carries the door, so
 * the two lookups are tied together before any waiting starts.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The command deck from the real content, played headless.</summary>
public sealed class CommandDeckPlayTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheCheckpointDoorLocksBehindTheHeroOnlyOnceHeIsThrough()
    {
        using var world = RealGame.Start(Content.Value, "Level16");
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        // Single throws when no door or more than one has this name, so a renamed or doubled
        // object fails here.
        var door = world.FindObjectsOfType<Gates>().Single(g => g.gameObject.Name == "CheckpointSouthDoor");
        var trigger = world.FindObjectsOfType<ScriptTrigger>().Single(t => t.scriptTriggerNumber == 111);
        Assert.Same(door.gameObject, trigger.doorToLock);

        // The way in stands open until he reaches the line.
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.False(door.gateLocked);
        Assert.True(trigger.transform.Position.Y > door.transform.Position.Y + 3f, "the trigger must lie well past the door");

        // The hero is put straight on the trigger instead of walking there, and half a second of
        // frames follows for the contact to lock the door.
        hero.transform.Position = trigger.transform.Position;
        for (int i = 0; i < 30; i++)
        {
            world.RunFrame(Frame);
        }

        Assert.True(door.gateLocked);
    }
}
