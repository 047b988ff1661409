using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Game.Companions;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.Companions;

/// <summary>Arbine in the second level, from the real content, played headless with scripted input.</summary>
public sealed class CompanionPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void ArbineWaitsJoinsFollowsIntoTheNextRoomAndShootsAnEnemy()
    {
        // Right along the corridor to Arbine, fire beside her to take her along, then through the first door north
        // into the crawler's room. The hero holds no fire after the join, so any damage the enemies take comes from her gun.
        using var world = RealGame.Start(Content.Value, "Level2", """
            1   Horizontal=1
            31  Horizontal=0
            45  tap=Fire1
            60  Horizontal=1
            75  Horizontal=0 Vertical=1
            185 Vertical=0
            """);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var arbine = world.FindObjectsOfType<Companion>().Single(c => c.companionName == CompanionName.Arbine);
        var hero = level.player!;
        var waitingAt = arbine.transform.Position;
        var enemies = world.FindObjectsOfType<Enemy>();
        var health = enemies.ToDictionary(e => e, e => -1);

        for (int i = 0; i < 40; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // Waiting, she stands where the level put her, frozen, and has not joined the party.
        Assert.Equal(waitingAt, arbine.transform.Position);
        Assert.False(arbine.readyToGo);
        Assert.False(GlobalControl.control!.companionsAvailable[0]);
        Assert.InRange(System.Numerics.Vector2.Distance(hero.transform.Position2, arbine.transform.Position2), 0f, 2f);
        foreach (var e in enemies)
        {
            health[e] = e.healthPoints;
        }

        // He presses fire beside her: the label is up, so fire uses her rather than the gun, and she joins.
        for (int i = 0; i < 10; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(arbine.readyToGo);
        Assert.True(GlobalControl.control!.companionsAvailable[0]);

        bool hit = false;
        bool herShots = false;
        for (int i = 0; i < 900 && !hit; i++)
        {
            world.RunFrame(1f / 60f);
            herShots |= world.FindObjectsOfType<Vexmire.Game.Player.Bullet>().Any(b => b.gameObject.Name.StartsWith("ArbineDart", StringComparison.Ordinal));
            hit = enemies.Any(e => e.isDead || e.healthPoints < health[e]);
        }

        Assert.True(herShots);
        Assert.True(hit);
        for (int i = 0; i < 120; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // She came through the door after him (the room's floor starts at y -14) and keeps near him.
        Assert.False(arbine.isDead);
        Assert.True(arbine.transform.Position.Y > -14.5f, $"Arbine at {arbine.transform.Position}, the hero at {hero.transform.Position}");
        Assert.InRange(System.Numerics.Vector2.Distance(hero.transform.Position2, arbine.transform.Position2), 0f, CompanionAttackController.FightDistance + 1f);
    }
}
