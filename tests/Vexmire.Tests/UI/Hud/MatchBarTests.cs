/*
 * Checks how a hit on a multiplayer character reaches its two health bars and how its death is
 * announced. HealthUpdate on the over-head bar is the way in: it takes the damage from the
 * character's health, and both bars then show health divided by maximum in the frames that follow.
 * CountingFill stands in for the images, so the fills can be read without any graphics.
 */
using Vexmire.Game.Player;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.UI.Hud;

public sealed class MatchBarTests
{
    /// <summary>
    /// After the hits the health is 450, 40, -20 and 600 of 500. The first two give 0.9 and 0.08;
    /// the others would give -0.04 and 1.2 and are held to 0 and 1.
    /// </summary>
    public static TheoryData<int, int, float, float> Hits => new()
    {
        // health, max, then one hit of damage: the over-head fill and the HUD fill the frame after
        { 500, 500, 50f, 0.9f },
        { 100, 500, 60f, 0.08f },
        { 40, 500, 60f, 0f },          // a killing hit leaves the bars empty, not inside out
        { 700, 500, 100f, 1f },        // health over the maximum fills them, no more
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void AHitLowersTheOverheadBarAtOnceAndTheHudBarTheFrameAfter(int health, int max, float damage, float fill)
    {
        using var rig = new HudRig();
        var body = rig.World.CreateObject("Character");
        var character = body.AddComponent<PlayerController_Multiplayer>();
        var overhead = body.AddComponent<HealthBar_Multiplayer>();
        var overheadImage = rig.World.CreateObject("Overhead").AddComponent<CountingFill>();
        overhead.fillImage = overheadImage;
        var hud = rig.World.CreateObject("HudBar").AddComponent<HealthBarLocal_Multiplayer>();
        var hudImage = hud.gameObject.AddComponent<CountingFill>();
        hud.filler = hudImage;
        hud.playerMultiplayer = character;
        character.playerMaxHealth = max;
        character.playerHealth = health;
        // Lets both bars start and settle on the health before the hit, so what is read later
        // comes from the hit.
        rig.RunFrames(3);

        overhead.HealthUpdate((int)damage);
        // The health itself is not held at zero: 40 less 60 stays -20, and only the fills are
        // limited.
        Assert.Equal(health - (int)damage, character.playerHealth);
        rig.RunFrames(1);
        Assert.Equal(fill, overheadImage.FillAmount, 3);
        rig.RunFrames(1);
        Assert.Equal(fill, hudImage.FillAmount, 3);
    }

    [Fact]
    public void ACharacterAnnouncesItsDeathOnceInItsLife()
    {
        using var rig = new HudRig();
        var body = rig.World.CreateObject("Character");
        var character = body.AddComponent<PlayerController_Multiplayer>();
        var bar = body.AddComponent<HealthBar_Multiplayer>();
        character.playerMaxHealth = 100;
        character.playerHealth = 100;
        rig.RunFrames(1);

        bar.HealthUpdate(60);
        Assert.False(bar.deathWasCalled);
        bar.HealthUpdate(60);
        Assert.Equal(-20, character.playerHealth);
        Assert.True(bar.deathWasCalled && character.died);

        // Revived and killed again in the same level: no second announcement.
        character.died = false;
        character.playerHealth = 100;
        // Brings the health to exactly 0, which would be a death for a fresh character. The bar's
        // deathWasCalled is still set from the first one, so died stays false.
        bar.HealthUpdate(100);
        Assert.False(character.died);
    }
}
