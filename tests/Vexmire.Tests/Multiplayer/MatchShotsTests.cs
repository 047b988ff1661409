/*
 * Plays matches with one to three clients and checks who decides a shot. Firing starts from a
 * game's pad; the shot then flies on the shooter's client and on the others, but damage comes from
 * the shooter's side, after which the copies of the one hit must agree on his health. Tests wait
 * with RunUntil until LiveShots shows a shot, let go of the trigger and step on until the result
 * has crossed the link. Characters that must stand in range are first set down with
 * PlaceUntilSeen, and DummyEnemy takes the place of an enemy and records its hits.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Rooms.Protocol;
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

    /// <summary>
    /// Sets ben 2.5 units to ana's right and lets her fire until his health drops. Both copies of
    /// ben must then agree, ben's client must have no shot of hers left, and the mark for the kill
    /// is on ana's client but not on ben's.
    /// </summary>
    [Fact]
    public void AShotAtAnotherCharacterLandsOnceOnEveryCopyAndTheShotsFlyOnBothClients()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var benOwn = ben.Own;
        var benOnAna = ana.CopyOf(benOwn);
        var anaShotsOnBen = ben.On(() => ben.CopyOf(anaOwn).GetComponent<MatchShots>()!);
        var near = anaOwn.transform.Position + new Vector3(2.5f, 0f, 0f);
        PlaceUntilSeen(ben, benOwn, near, ana);
        int full = benOwn.playerHealth;

        ana.Pad.Fire = true;
        Room.RunUntil(() => anaShotsOnBen.LiveShots > 0, "ben's client flies ana's shot");
        Room.RunUntil(() => benOwn.playerHealth < full, "ana's shots hurt ben");
        ana.Pad.Fire = false;
        // One second lets shots already fired end and their hits arrive; comparing sooner could
        // catch the two copies apart.
        Room.Step(60);
        Assert.Equal(benOwn.playerHealth, benOnAna.playerHealth);
        Assert.Equal(0, anaShotsOnBen.LiveShots);
        Assert.True(benOnAna.XPArePlayers, "ana's client marks ben for her kill");
        Assert.False(ben.On(() => ben.CopyOf(anaOwn).XPArePlayers), "nobody else's client does");
    }

    /// <summary>
    /// Needs one player only, because the target is an object made in her own world that writes
    /// down the damage and the actor number it is called with.
    /// </summary>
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
            // Kinematic, so gravity and impacts leave the target in the line of fire; its near
            // edge is 3 - 0.6 = 2.4 units from the muzzle.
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

    /// <summary>
    /// Compares three views of ben, on ana's, his own and cy's client, after one rocket. The loss
    /// must lie between 25 and 40, so a blast counted twice would show: two of even the smallest
    /// make 50.
    /// </summary>
    [Fact]
    public void ARocketsBlastHitsTheCharacterItReachesOnceOnEveryClient()
    {
        var (ana, ben) = Room.TwoPlayers();
        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3 && ana.Characters.Count == 3, "three characters");
        var anaOwn = ana.Own;
        var benOwn = ben.Own;
        var copies = new[] { (ana, ana.CopyOf(benOwn)), (ben, benOwn), (cy, cy.CopyOf(benOwn)) };
        ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(RocketLauncher));
        Room.RunUntil(() => copies.All(c => c.Item1.On(() => c.Item2.GetComponent<PlayerController_Multiplayer>() is not null)) && ben.CopyOf(anaOwn).activatedGun == RocketLauncher, "ben sees ana take the launcher");

        // Ben stands in front of her and Cy far off; she fires one rocket.
        var near = anaOwn.transform.Position + new Vector3(3f, 0f, 0f);
        cy.On(() => cy.Own.transform.Position = anaOwn.transform.Position + new Vector3(-30f, 0f, 0f));
        PlaceUntilSeen(ben, benOwn, near, ana);
        Room.Step(30);
        int full = benOwn.playerHealth;
        var shots = ana.On(() => anaOwn.GetComponent<MatchShots>()!);
        ana.Pad.Fire = true;
        Room.RunUntil(() => shots.LiveShots > 0, "ana fires a rocket");
        // Held only until the first rocket is out, so a second one does not add to the loss.
        ana.Pad.Fire = false;
        Room.RunUntil(() => copies.All(c => c.Item2.playerHealth < full), "the blast reaches every copy of ben");
        Room.Step(90);

        int blast = full - benOwn.playerHealth;
        Assert.InRange(blast, 25, 40);
        Assert.All(copies, c => Assert.Equal(benOwn.playerHealth, c.Item2.playerHealth));
    }

    /// <summary>
    /// Ben makes calls on ana's character, which is not his, and reports hits of his own with too
    /// much damage. The copies on ana's and cy's clients must keep their life, shield, gun and
    /// health.
    /// </summary>
    [Fact]
    public void ARogueClientCannotKillBreakDisarmOrEndTheShotsOfAnothersCharacterNorHitOutsideItsGunsRange()
    {
        var (ana, ben) = Room.TwoPlayers();
        var cy = Room.Join("cy");
        Room.RunUntil(() => cy.Characters.Count == 3 && ana.Characters.Count == 3, "three characters");
        var anaOwn = ana.Own;
        var onCy = cy.CopyOf(anaOwn);
        var onBen = ben.CopyOf(anaOwn);
        ana.On(() => ana.Level.AcivateShield());
        Room.RunUntil(() => onCy.playerInvincibleOn && onBen.playerInvincibleOn, "the others see ana's shield up");
        int health = anaOwn.playerHealth;
        var refusals = new List<RoomError>();
        ben.On(() => ben.Service.Client.OperationRefused += refusals.Add);

        // A shot of ana's in flight, for the rogue to try to end.
        var anaShots = ana.On(() => anaOwn.GetComponent<MatchShots>()!);
        ana.Pad.Fire = true;
        Room.RunUntil(() => anaShots.LiveShots > 0, "ana fires");
        ana.Pad.Fire = false;

        ben.On(() =>
        {
            var view = onBen.networkView!;
            view.CallAllBuffered(nameof(PlayerController_Multiplayer.Die));
            view.CallAllBuffered(nameof(Vexmire.UI.Hud.HealthBar_Multiplayer.Death));
            view.CallAllBuffered(nameof(PlayerController_Multiplayer.DestroyShield));
            view.CallAllBuffered(nameof(InventoryManager_Multiplayer.SetGunActive), 3);
            view.Call(nameof(MatchShots.DestroyBullet), CallTarget.Others, false, 1);

            // Reports on its own shots: beyond any gun, and beyond the pistol it names.
            var own = ben.Own.networkView!;
            own.Call(nameof(MatchShots.BulletHit), CallTarget.Others, false, view.ViewId, 900, 0, ShotFigures.LargestGunHit + 1);
            own.Call(nameof(MatchShots.BulletHit), CallTarget.Others, false, view.ViewId, 901, 0, ShotFigures.LargestGunHit);
        });

        ana.On(() => anaOwn.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 7));
        Room.RunUntil(() => onCy.killedEnemies == 7 && refusals.Count >= 6, "ana's later call arrives and the room answers the rogue");
        Room.Step(30);

        // Five refusals are for the calls on a view ben does not own, one for the damage above any
        // gun. The second report goes out on his own view with a damage that some gun can do, so
        // the room passes it; gun 0 cannot do that much, and the health check below shows that the
        // clients drop it.
        Assert.Equal(5, refusals.Count(r => r == RoomError.NotOwner));
        Assert.Equal(1, refusals.Count(r => r == RoomError.InvalidArguments));
        foreach (var (game, copy) in new[] { (ana, anaOwn), (cy, onCy) })
        {
            Assert.False(copy.died, $"{game.Service.LocalPlayer.NickName}'s copy of ana stands");
            Assert.True(copy.playerInvincibleOn, "her shield stays up");
            Assert.Equal(0, copy.activatedGun);
            Assert.Equal(health, copy.playerHealth);
            Assert.Equal(200, game.On(() => copy.shield!.GetComponent<Shield_Multiplayer>()!.healthPoints));
        }
    }

    /// <summary>
    /// Counts the pieces on both clients while one shell bursts. With n hazards ana must see n
    /// pieces, all hers, and ben must see n pieces, none of them his.
    /// </summary>
    [Fact]
    public void AFlakShellBurstsIntoItsPiecesOnEveryClientAndOnlyTheShootersPiecesHit()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        ana.On(() => anaOwn.GetComponent<InventoryManager_Multiplayer>()!.AddGun(FlakCannon));
        Room.RunUntil(() => ben.CopyOf(anaOwn).activatedGun == FlakCannon, "ben sees ana take the flak cannon");
        var shots = ana.On(() => anaOwn.GetComponent<MatchShots>()!);
        ana.Pad.Fire = true;
        Room.RunUntil(() => shots.LiveShots > 0, "ana fires a shell");
        ana.Pad.Fire = false;
        int hazards = ana.On(() => ana.World.FindObjectsOfType<Bullet_Multiplayer>().Single().Bullet!.hazards.Length);
        Assert.True(hazards > 1, "a shell that bursts");

        // Holds the highest counts seen in any one frame, since pieces appear and vanish within
        // the 240 frames and a count at the end could miss them.
        var most = new Dictionary<MatchGame, (int Pieces, int Owned)>();
        for (int frame = 0; frame < 240; frame++)
        {
            Room.Step();
            foreach (var game in new[] { ana, ben })
            {
                var pieces = game.On(() => game.World.FindObjectsOfType<Bullet_Multiplayer>().Where(static b => b.Bullet is { bulletType: BulletType.flacBulletPiece }).ToList());
                var known = most.GetValueOrDefault(game);
                most[game] = (Math.Max(known.Pieces, pieces.Count), Math.Max(known.Owned, pieces.Count(static p => p.bulletIsMine)));
            }
        }

        // One piece a hazard: the shell's impact is a piece too, and the rest scatter from it.
        Assert.Equal((hazards, hazards), most[ana]);
        Assert.Equal((hazards, 0), most[ben]);
    }

    /// <summary>
    /// Ben's client must drop ana's shots when he leaves the room, and likewise when he loads
    /// another scene without leaving first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShotsInFlightGoWithTheRoomAndWithTheScene(bool leaveRoom)
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var anaShotsOnBen = ben.On(() => ben.CopyOf(anaOwn).GetComponent<MatchShots>()!);
        ana.Pad.Fire = true;
        // Bullet objects must exist on ben's client first, or finding none afterwards would prove
        // nothing.
        Room.RunUntil(() => anaShotsOnBen.LiveShots > 0 && ben.On(() => ben.World.FindObjectsOfType<Bullet>().Count) > 0, "ben's client flies ana's shots");
        ana.Pad.Fire = false;

        // Ben's client goes; ana's shots were just fired and would fly on for a second.
        if (leaveRoom)
        {
            ben.On(() => ben.Service.Client.LeaveRoom());
            Room.RunUntil(() => !ben.Service.InRoom, "ben leaves the room");
        }
        else
        {
            ben.On(() => ben.World.Scenes.Load("MainMenu"));
        }

        // Three frames are a twentieth of a second, too short for the shots to have ended by
        // themselves.
        Room.Step(3);
        Assert.Empty(ben.On(() => ben.World.FindObjectsOfType<Bullet>()));
    }

    private const int RocketLauncher = 9;
    private const int FlakCannon = 8;

    // A character set down once sends its place once, and a lost stream sample is not sent again until it moves:
    // it is set down, a hair apart, until the other client sees it there.
    private void PlaceUntilSeen(MatchGame owner, PlayerController_Multiplayer character, Vector3 at, MatchGame observer)
    {
        var copy = observer.CopyOf(character);
        int frame = 0;
        Room.RunUntil(
            () =>
            {
                // Alternates between 0 and 0.01 so the place differs from frame to frame and is
                // sent again; the tolerance of 0.2 below takes in the offset.
                var nudge = new Vector3((frame++ % 2) * 0.01f, 0f, 0f);
                owner.On(() => character.transform.Position = at + nudge);
                return Vector3.Distance(copy.transform.Position, at) < 0.2f;
            },
            $"{observer.Service.LocalPlayer.NickName} sees {owner.Service.LocalPlayer.NickName} set down");
    }

    private sealed class DummyEnemy : Component, IMatchDamageable
    {
        public List<(int Damage, int Shooter)> Hits { get; } = [];

        /// <summary>
        /// Answers with the IsAlive inherited from Component, so the target counts as alive as long
        /// as the component does.
        /// </summary>
        bool IMatchDamageable.IsAlive => IsAlive;

        public void TakeMatchHit(int damage, int shooterActorNumber) => Hits.Add((damage, shooterActorNumber));
    }
}
