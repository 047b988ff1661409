/*
 * Checks that gun wear and shield health follow their owner onto the other clients' copies, and
 * that the owner's HUD bars show them. The room is built the first time a test touches Room, with
 * no separate start call; TwoPlayers or Join then brings in the games. Keys are held and released
 * through Pad.Held, and reads and writes that belong to one game's world run inside its On. A
 * change is made on Ana's side or by Ben's bullets, awaited on the other client's copy, and then
 * compared with the fill of the bar.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Game.Player;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The match character's gun and its HUD bar, in whole matches over a shaky link.</summary>
public sealed class MatchWeaponsTests : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    /// <summary>
    /// Built once per test and then reused, so each use within a test reaches the same match.
    /// </summary>
    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    [Fact]
    public void TheOwnersGunWearsAsItFiresReachesTheOtherClientAndShowsOnHisBar()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaGun = ana.On(() => anaOwn.GetComponentInChildren<Gun_Multiplayer>()!);
        var anaGunOnBen = ben.On(() => ben.CopyOf(anaOwn).GetComponentInChildren<Gun_Multiplayer>()!);
        var bar = ana.Find<GunStrengthBar_Multiplayer>();
        Room.Step(5);
        Assert.Equal(1f, ana.On(() => bar.filler!.FillAmount), 3);

        // The button counts as held until it is removed, so she keeps firing through the wait.
        ana.Pad.Held.Add(Gun.FireButton);
        Room.RunUntil(() => anaGun.gunDepreciation >= 4, "ana fires four shots");
        ana.Pad.Held.Remove(Gun.FireButton);
        // Read after the release and not taken to be 4, since the wait ends at four or more.
        int wear = anaGun.gunDepreciation;
        Room.RunUntil(() => anaGunOnBen.gunDepreciation == wear, "ben's copy of ana's gun wears with it");
        Room.Step(3);
        // The cast matters: dividing the whole numbers would give 0 for any wear below the
        // maximum, and so always a full bar.
        Assert.Equal(1f - ((float)wear / anaGun.gunMaxDepreciation), ana.On(() => bar.filler!.FillAmount), 3);

        // Ben's own bar is his gun's, which has not fired.
        Assert.Equal(1f, ben.On(() => ben.Find<GunStrengthBar_Multiplayer>().filler!.FillAmount), 3);

        // At its limit the gun breaks back to fresh, on both clients.
        ana.On(() => anaGun.gunDepreciation = anaGun.gunMaxDepreciation - 1);
        // Only Ana's gun was set to one shot short of its limit, so a single shot takes it there.
        ana.Pad.Held.Add(Gun.FireButton);
        Room.RunUntil(() => anaGun.gunDepreciation == 0, "ana's gun breaks on its last shot");
        ana.Pad.Held.Remove(Gun.FireButton);
        // Another shot may leave before the release takes effect, so a wear of 1 is accepted as
        // well, as long as Ben's copy agrees.
        Room.RunUntil(() => anaGunOnBen.gunDepreciation == anaGun.gunDepreciation && anaGun.gunDepreciation <= 1, "ben sees the fresh gun");
    }

    /// <summary>
    /// Covers a fresh gun, a partly worn one and a heavily worn one. The wear is written straight
    /// to the gun, so one player is enough and no shots are needed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(39)]
    public void TheWearBarShowsTheShareOfShotsLeft(int wear)
    {
        var ana = Room.Join("ana", create: true);
        Room.RunUntil(() => ana.Characters.Count == 1, "ana's character");
        var gun = ana.On(() => ana.Own.GetComponentInChildren<Gun_Multiplayer>()!);
        ana.On(() => gun.gunDepreciation = wear);
        Room.Step(3);
        // The last argument is a tolerance here; the whole number 3 in the other tests is a count
        // of decimal places.
        Assert.Equal(1f - ((float)wear / gun.gunMaxDepreciation), ana.On(() => ana.Find<GunStrengthBar_Multiplayer>().filler!.FillAmount), 0.0005f);
    }

    [Fact]
    public void ARaisedShieldTakesTheOthersBulletsOnEveryCopyAndBreaksWhenItsOwnerSaysSo()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaOnBen = ben.CopyOf(anaOwn);
        var shield = ana.On(() => anaOwn.shield!.GetComponent<Shield_Multiplayer>()!);
        var shieldOnBen = ben.On(() => anaOnBen.shield!.GetComponent<Shield_Multiplayer>()!);
        var bar = ana.Find<ShieldStrengthBar_Multiplayer>();
        Room.Step(5);
        // With the shield down the bar is empty, even before anything has worn it.
        Assert.Equal(0f, ana.On(() => bar.filler!.FillAmount));

        // The shield button is lit (a power shield bought or brought): the Shield key raises it.
        ana.On(() => anaOwn.shieldButtonOn = true);
        ana.Pad.Held.Add(InputNames.Shield);
        // Two frames with the key down are enough for the press to be noticed.
        Room.Step(2);
        ana.Pad.Held.Remove(InputNames.Shield);
        Room.RunUntil(() => anaOwn.playerInvincibleOn && anaOnBen.playerInvincibleOn && ben.On(() => anaOnBen.shield!.ActiveSelf), "ben sees ana's shield up");
        Room.Step(3);
        Assert.Equal(1f, ana.On(() => bar.filler!.FillAmount), 3);

        // Ben comes beside her and fires: the shield wears on both clients and she loses no health.
        int health = anaOwn.playerHealth;
        var near = anaOwn.transform.Position + new System.Numerics.Vector3(2.5f, 0f, 0f);
        ben.On(() => ben.Own.transform.Position = near);
        ben.Pad.Held.Add(Gun.FireButton);
        // Asks for wear and agreement together, as the two copies can differ for a while with
        // bullets and calls under way.
        Room.RunUntil(() => shield.healthPoints < 200 && shieldOnBen.healthPoints == shield.healthPoints, "ben's bullets wear ana's shield on both clients", 3000);
        ben.Pad.Held.Remove(Gun.FireButton);
        // Lets the bullets already in the air land before health and shield are compared.
        Room.Step(40);
        Assert.Equal(health, anaOwn.playerHealth);
        Assert.Equal(health, anaOnBen.playerHealth);
        Assert.Equal(shield.healthPoints, shieldOnBen.healthPoints);
        // A full shield has 200 points, so 150 left would fill the bar to 0.75.
        Assert.Equal(shield.healthPoints / 200f, ana.On(() => bar.filler!.FillAmount), 3);

        // Ben's client cannot break it for her.
        ben.On(() => anaOnBen.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.DestroyShield)));
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 7));
        Room.RunUntil(() => anaOnBen.killedEnemies == 7, "ana's later call arrives");
        // Ana's marker says nothing certain about a call from Ben's client, so his gets forty more
        // frames to arrive.
        Room.Step(40);
        Assert.True(anaOwn.playerInvincibleOn && anaOnBen.playerInvincibleOn, "the shield stays up");
        Assert.True(ana.On(() => anaOwn.shield!.ActiveSelf) && ben.On(() => anaOnBen.shield!.ActiveSelf));

        // Hits that spend it: ana's client breaks it on both, and it hides full half a second later.
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.ShieldHealthUpdate), PlayerController_Multiplayer.LargestHit));
        // The shield is already below 200, and the two largest allowed hits together use up the
        // rest.
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.ShieldHealthUpdate), PlayerController_Multiplayer.LargestHit));
        Room.RunUntil(() => !anaOwn.playerInvincibleOn && !anaOnBen.playerInvincibleOn, "the shield breaks on both clients");
        Assert.False(anaOwn.shieldButtonOn);
        Room.RunUntil(() => !ana.On(() => anaOwn.shield!.ActiveSelf) && !ben.On(() => anaOnBen.shield!.ActiveSelf), "the broken shield hides");
        // Hiding it also refills it, ready to be raised again, and what the hits had left over is
        // not taken from her health.
        Assert.Equal(200, shield.healthPoints);
        Assert.Equal(200, shieldOnBen.healthPoints);
        Assert.Equal(health, anaOwn.playerHealth);
        Room.Step(2);
        // The bar is empty although the points are back at 200: it goes by whether the shield is
        // up, not by the points alone.
        Assert.Equal(0f, ana.On(() => bar.filler!.FillAmount));
    }

    [Fact]
    public void ALateJoinerSeesTheGunsWearAndTheShieldsHealthAsTheyAre()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaGun = ana.On(() => anaOwn.GetComponentInChildren<Gun_Multiplayer>()!);
        ana.Pad.Held.Add(Gun.FireButton);
        Room.RunUntil(() => anaGun.gunDepreciation >= 3, "ana fires three shots");
        ana.Pad.Held.Remove(Gun.FireButton);
        ana.On(() => ana.Level.AcivateShield());
        var anaOnBen = ben.CopyOf(anaOwn);
        // The hits are sent only once the shield is up on both clients.
        Room.RunUntil(() => anaOnBen.playerInvincibleOn, "ben sees ana's shield up");
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.ShieldHealthUpdate), 30));
        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.ShieldHealthUpdate), 25));
        var shield = ana.On(() => anaOwn.shield!.GetComponent<Shield_Multiplayer>()!);
        // 200 less 30 and 25 is 145, so Cy can show this number only if both hits count for the
        // late copy too.
        Room.RunUntil(() => shield.healthPoints == 145, "the hits land on ana's shield");
        int wear = anaGun.gunDepreciation;

        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3, "the late joiner gets every character");
        var anaOnCy = cy.CopyOf(anaOwn);
        Room.RunUntil(() => anaOnCy.playerInvincibleOn, "cy sees ana's shield up");
        // The raised shield may show before its health and the gun's wear have caught up.
        Room.Step(30);
        Assert.Equal(145, cy.On(() => anaOnCy.shield!.GetComponent<Shield_Multiplayer>()!.healthPoints));
        Assert.True(cy.On(() => anaOnCy.shield!.ActiveSelf));
        Assert.Equal(wear, cy.On(() => anaOnCy.GetComponentInChildren<Gun_Multiplayer>()!.gunDepreciation));
    }
}
