using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Shots in whole matches over a shaky link: made on every client, decided on the shooter's.</summary>
public sealed class MatchShotsTests : IDisposable
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    [Fact]
    public void AShotAtAnotherCharacterLandsOnceOnEveryCopyAndTheShotsFlyOnBothClients()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var benOwn = ben.Own;
        var benOnAna = ana.CopyOf(benOwn);
        var anaShotsOnBen = ben.On(() => ben.CopyOf(anaOwn).GetComponent<MatchShots>()!);
        var near = anaOwn.transform.Position + new Vector3(2.5f, 0f, 0f);
        ben.On(() => benOwn.transform.Position = near);
        Room.RunUntil(() => Vector3.Distance(benOnAna.transform.Position, near) < 0.2f, "ana sees ben beside her");
        int full = benOwn.playerHealth;

        ana.Pad.Fire = true;
        Room.RunUntil(() => anaShotsOnBen.LiveShots > 0, "ben's client flies ana's shot");
        Room.RunUntil(() => benOwn.playerHealth < full, "ana's shots hurt ben");
        ana.Pad.Fire = false;
        Room.Step(60);
        Assert.Equal(benOwn.playerHealth, benOnAna.playerHealth);
        Assert.Equal(0, anaShotsOnBen.LiveShots);
        Assert.True(benOnAna.XPArePlayers, "ana's client marks ben for her kill");
        Assert.False(ben.On(() => ben.CopyOf(anaOwn).XPArePlayers), "nobody else's client does");
    }

    [Fact]
    public void AShotAtAnEnemyCallsItsHitWithTheShootersActorNumber()
    {
        var ana = Room.Join("ana", create: true);
        Room.RunUntil(() => ana.Characters.Count == 1, "ana's character");
        var anaOwn = ana.Own;
        Room.Step(5);
        var dummy = ana.On(() =>
        {
            var muzzle = anaOwn.GetComponentInChildren<IShotGun>()!.Muzzle.Position;
            var made = ana.World.CreateObject("Dummy");
            made.Layer = World.Current.Project.LayerIndex("Enemy");
            made.Transform.Position = muzzle + new Vector3(3f, 0f, 0f);
            made.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Kinematic;
            made.AddComponent<CircleCollider2D>().Radius = 0.6f;
            return made.AddComponent<DummyEnemy>();
        });

        ana.Pad.Fire = true;
        Room.RunUntil(() => dummy.Hits.Count > 0, "ana's shot reaches the dummy");
        ana.Pad.Fire = false;
        int actor = anaOwn.networkView!.OwnerActorNumber;
        Assert.All(dummy.Hits, h => Assert.Equal(actor, h.Shooter));
        Assert.All(dummy.Hits, h => Assert.InRange(h.Damage, 1, ShotFigures.LargestGunHit));
    }

    private sealed class DummyEnemy : Component, IMatchDamageable
    {
        public List<(int Damage, int Shooter)> Hits { get; } = [];

        bool IMatchDamageable.IsAlive => IsAlive;

        public void TakeMatchHit(int damage, int shooterActorNumber) => Hits.Add((damage, shooterActorNumber));
    }
}
