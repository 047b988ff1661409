/*
 * Compares figures read from the real content with the limits that PlayerController_Multiplayer
 * sets. One test peeks at the bullet templates in the catalog, the other starts an arena and reads
 * its match state and level manager. Raising a gun's damage, the health, the speed or the number
 * of guns past its limit fails here.
 */
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The room refuses a call outside its bounds, so a bound below what the game really sends would drop
/// real hits and real health without a word: the bounds must cover the content.</summary>
public sealed class CallBoundsTests
{
    private static readonly Lazy<Engine.Content.GameContent> Content = new(RealGame.Load);

    [Fact]
    public void EveryBulletOfTheGameFitsTheLargestHit()
    {
        using var world = RealGame.Start(Content.Value, "Multiplayer_Level0");
        using var current = world.MakeCurrent();
        // The fallback of -1 marks templates with no Bullet, which the filter drops; a bullet
        // whose maximum is 0 stays in.
        var hits = Content.Value.Catalog.Templates.Values
            .Select(static t => (t.Name, Max: TemplatePeek.Read<Bullet, int>(t, static b => b.maxHitPoints, -1)))
            .Where(static b => b.Max >= 0)
            .ToList();

        // Assert.All passes on an empty list, so this makes sure some bullets were found.
        Assert.NotEmpty(hits);
        Assert.All(hits, static b => Assert.True(b.Max <= PlayerController_Multiplayer.LargestHit, $"{b.Name} hits up to {b.Max}"));
    }

    [Theory]
    [InlineData("Multiplayer_Level0")]
    [InlineData("Multiplayer_Level1")]
    public void TheArenasStateFitsTheAnnouncements(string arena)
    {
        using var world = RealGame.Start(Content.Value, arena);
        using (world.MakeCurrent())
        {
            var state = GlobalControl_Multiplayer.control_multiplayer!;
            Assert.InRange(state.gunsAvailable_Multiplayer.Length, 1, PlayerController_Multiplayer.MaxGuns);
            Assert.InRange(state.maxHealthPoints_Multiplayer, 1, PlayerController_Multiplayer.LargestHealth);
            Assert.InRange(state.moveSpeed_Multiplayer, 0f, PlayerController_Multiplayer.LargestSpeed);
            var level = world.FindObjectOfType<LevelManager_Multiplayer>()!;
            // Empty entries in the array are allowed, but exactly four must be filled.
            Assert.Equal(4, level.InstantiatePositions.Count(static p => p is not null));
            Assert.Equal(state.playersAvailable_Multiplayer.Length, level.playerTemplates.Length);
        }
    }
}
