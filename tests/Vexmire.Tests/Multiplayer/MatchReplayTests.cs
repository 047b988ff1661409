/*
 * Plays out two-player matches in a MatchRoom over a simulated poor link and checks what the room
 * holds on to for its players. One test lets ben report hits on his copy of ana, then compares her
 * health on her own client, on ben's and on that of cy, who joins after the last hit. The other
 * lets ben's game quit and looks for his actor number in ana's room. The clock stands still
 * between calls of Step and RunUntil, so a change on one client needs frames before another can
 * show it.
 */
using Vexmire.Engine.Content;
using Vexmire.Game.Player;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.Multiplayer;

/// <summary>What the room keeps of a match for those who come late, and what it lets go of, in the real arena.</summary>
public sealed class MatchReplayTests : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private readonly MatchRoom _room = new(Content.Value, Shaky);

    public void Dispose() => _room.Dispose();

    [Fact]
    public void HitsInQuickSuccessionLowerEveryCopyWithoutBouncingAndALateJoinerEndsAtTheSameHealth()
    {
        var (ana, ben) = _room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaOnBen = ben.CopyOf(anaOwn);
        var benOwn = ben.Own;
        var shots = ben.On(() => benOwn.GetComponent<MatchShots>()!);
        var gun = ben.On(() => benOwn.GetComponentInChildren<IShotGun>()!);
        int largest = ben.On(() => ShotFigures.LargestHitOf(gun.Projectile));
        _room.Step(20);
        int start = anaOwn.playerHealth;
        Assert.Equal(start, anaOnBen.playerHealth);

        // Ben lands a hit every few frames, faster than ana's announcements come back to him.
        int dealt = 0;
        int lowestOnBen = start;
        for (int hit = 0; hit < 12; hit++)
        {
            // Damage climbs by one a hit, from 3 up to 14 on the twelfth, but is held to what this
            // gun can do so that no report falls outside its range.
            int damage = Math.Min(largest, 3 + hit);
            int shot = hit + 1;
            dealt += damage;
            ben.On(() => shots.ReportHit(anaOnBen, shot, gun.GunNumber, damage));
            // One, two, then three frames pass between hits, so the twelve hits take 24 frames.
            for (int frame = 0; frame < 1 + (hit % 3); frame++)
            {
                _room.Step();
                Assert.True(anaOnBen.playerHealth <= lowestOnBen, $"ben's copy of ana went back up from {lowestOnBen} to {anaOnBen.playerHealth}");
                lowestOnBen = anaOnBen.playerHealth;
            }
        }

        // An exact match is awaited, so a lost or doubled hit runs into the frame limit.
        _room.RunUntil(() => anaOwn.playerHealth == start - dealt, "every hit reaches ana");
        var cy = _room.Join("cy");
        _room.RunUntil(() => cy.Characters.Count == 3, "the late joiner gets every character");
        _room.Step(90);

        Assert.Equal(start - dealt, anaOwn.playerHealth);
        Assert.Equal(start - dealt, anaOnBen.playerHealth);
        Assert.Equal(start - dealt, cy.CopyOf(anaOwn).playerHealth);
    }

    [Fact]
    public void AGameThatQuitsLeavesTheRoomAtOnceInsteadOfBeingHeldAway()
    {
        var (ana, ben) = _room.TwoPlayers();
        int benActor = ben.On(() => ben.Service.Client.LocalPlayer.ActorNumber);
        ben.On(() => ben.World.NotifyApplicationQuit());

        // Well within the reconnect window: ben is gone from the room, not away in it.
        _room.RunUntil(() => !ana.On(() => ana.Service.Client.Room!.Players.ContainsKey(benActor)), "ben leaves ana's room", 120);
        Assert.Single(ana.On(() => ana.Service.Client.Room!.Players));
    }
}
