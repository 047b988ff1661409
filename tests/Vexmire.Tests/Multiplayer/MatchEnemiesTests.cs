/*
 * Runs whole matches in a MatchRoom to check the enemies that the master client owns and the other
 * clients hold as copies. A test usually spawns an enemy on ana, the master, finds ben's copy by
 * its view id, and waits until the copy has its start health before anything is hit. It then acts
 * on one client and steps the room until both sides agree. The cases cover credit for kills, a
 * change of master, calls the room must refuse, the spawner's draw and the boss's health bar.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The arena's enemies in whole matches over a shaky link: who hurts them, who is credited, who may
/// decide for them, and what happens when their owner goes.</summary>
public sealed class MatchEnemiesTests : IDisposable
{
    private const string Boss = "Multiplayer/Enemies/SecurityChief";
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    /// <summary>
    /// With loss and reordering switched on, a hit may arrive late or need sending again, so the
    /// tests also show that each one counts once.
    /// </summary>
    private static readonly LinkConditions Shaky = new() { DelayMilliseconds = 40, JitterMilliseconds = 20, LossChance = 0.05, ReorderChance = 0.1 };

    private MatchRoom? _room;

    /// <summary>
    /// Opened on first use and closed by Dispose, one room for each test.
    /// </summary>
    private MatchRoom Room => _room ??= new MatchRoom(Content.Value, Shaky);

    public void Dispose() => _room?.Dispose();

    [Fact]
    public void TwoPlayersWhoShootTheSameEnemyBothGetTheKillAndItsPoints()
    {
        var (ana, ben) = Room.TwoPlayers();
        var anaOwn = ana.Own;
        var benOwn = ben.Own;

        // The boss stands between them, nearer to each than the other is.
        var at = anaOwn.transform.Position;
        ben.On(() => benOwn.transform.Position = at + new Vector3(6f, 0f, 0f));
        // The boss stands 3 units from each player, who are 6 apart.
        var boss = Spawn(ana, Boss, at + new Vector3(3f, 0f, 0f));
        var bossOnBen = CopyOn(ben, boss);
        // Both must start from the same health before a shot is fired, because each copy counts
        // hits down by itself. A start above zero shows that it has been announced.
        Room.RunUntil(() => bossOnBen.StartHealth == boss.StartHealth && boss.StartHealth > 0, "ben has the boss's start");
        int points = boss.points;
        Assert.True(points > 0);
        // Taken before the first shot. The points on the character and the balance on the client's
        // control are separate totals, and both must grow.
        var before = (Ana: anaOwn.xPPoints, Ben: benOwn.xPPoints, AnaBalance: ana.Control.xPoints, BenBalance: ben.Control.xPoints);

        ana.Pad.Fire = true;
        ben.Pad.Fire = true;
        Room.RunUntil(() => boss.isDead && bossOnBen.isDead, "the two bring the boss down", 4000);
        ana.Pad.Fire = false;
        ben.Pad.Fire = false;

        int anaId = anaOwn.networkView!.ViewId;
        int benId = benOwn.networkView!.ViewId;
        // The expected lists are in ascending order and so is Order, so ana's view id has to be
        // the lower of the two, as the first player in.
        Assert.Equal([anaId, benId], boss.hitters.Order());
        Assert.Equal([anaId, benId], bossOnBen.hitters.Order());
        var anaOnBen = ben.CopyOf(anaOwn);
        var benOnAna = ana.CopyOf(benOwn);
        // The kill counts travel separately from the death, so they may still be on their way when
        // both copies are already dead.
        Room.RunUntil(() => anaOnBen.killedEnemies == 1 && benOnAna.killedEnemies == 1, "both kills reach both clients");
        foreach (var (own, copy, start) in new[] { (anaOwn, anaOnBen, before.Ana), (benOwn, benOnAna, before.Ben) })
        {
            Assert.Equal(1, own.killedEnemies);
            // Each player gets the full points and not a share: for an enemy worth 20, both totals
            // rise by 20.
            Assert.Equal(start + points, own.xPPoints);
            Assert.Equal(own.xPPoints, copy.xPPoints);
        }

        Assert.Equal(before.AnaBalance + points, ana.Control.xPoints);
        Assert.Equal(before.BenBalance + points, ben.Control.xPoints);
    }

    /// <summary>
    /// False has the master leave the room properly; true cuts its connection, so the room has to
    /// notice the loss by itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheMasterGoesMidFightTheEnemiesFightOnUnderTheNewMaster(bool drops)
    {
        var (ana, ben) = Room.TwoPlayers();
        var benOwn = ben.Own;
        var boss = Spawn(ana, Boss, benOwn.transform.Position + new Vector3(-4f, 0f, 0f));
        var bossOnBen = CopyOn(ben, boss);
        Room.RunUntil(() => bossOnBen.StartHealth > 0, "ben has the boss's start");
        Assert.False(ben.On(() => bossOnBen.IsOwned));

        // Ben's hits before the master goes: every copy counts them down from the same start.
        ben.On(() => bossOnBen.TakeMatchHit(40, ben.Service.LocalPlayer.ActorNumber, benOwn.networkView!.ViewId));
        // From the start of 150 both copies must come to 110, which also proves that the hit
        // wasn't counted twice.
        Room.RunUntil(() => boss.healthPoints == boss.StartHealth - 40 && bossOnBen.healthPoints == boss.healthPoints, "the hit lands on both copies");

        if (drops)
        {
            // The master's cable is pulled before it can answer the killing hit: the new master must.
            ana.Sever();
            ben.On(() => bossOnBen.TakeMatchHit(PlayerController_Multiplayer.LargestHit, ben.Service.LocalPlayer.ActorNumber, benOwn.networkView!.ViewId));
            ben.On(() => bossOnBen.TakeMatchHit(PlayerController_Multiplayer.LargestHit, ben.Service.LocalPlayer.ActorNumber, benOwn.networkView!.ViewId));
            ben.On(() => bossOnBen.TakeMatchHit(PlayerController_Multiplayer.LargestHit, ben.Service.LocalPlayer.ActorNumber, benOwn.networkView!.ViewId));
            Room.RunUntil(() => bossOnBen.healthPoints <= 0, "ben's copy is down");
            // A copy at zero health or below is still not dead: hits are counted everywhere, but
            // the death is the owner's to declare. At this point ben doesn't own the boss yet.
            Assert.False(bossOnBen.isDead, "only its owner decides the death");
            // The long limit of 6000 frames leaves room for the lost connection to be noticed and
            // the mastership to pass to ben.
            Room.RunUntil(() => ben.Service.IsMasterClient && bossOnBen.isDead, "the new master finishes the enemy off", 6000);
            Room.RunUntil(() => benOwn.killedEnemies == 1, "and ben gets the kill");
            // The boss is dead in this case, so the rest, which needs it alive, is only for the
            // master that leaves.
            return;
        }

        ana.On(() => ana.Service.Client.LeaveRoom());
        Room.RunUntil(() => ben.Service.IsMasterClient && ben.On(() => bossOnBen.IsOwned), "ben becomes master and owns the boss");
        // The change of owner must not restart the enemy: it keeps 110 of its 150 health, and ben
        // stays among the hitters so that his earlier hit still earns the kill.
        Assert.Equal(boss.StartHealth - 40, bossOnBen.healthPoints);
        Assert.Contains(benOwn.networkView!.ViewId, bossOnBen.hitters);

        // It moves and shoots from ben's client now.
        int health = benOwn.playerHealth;
        var from = bossOnBen.transform.Position;
        // A wait for lost health proves that the boss shoots; the position saved before it then
        // shows that it moved as well.
        Room.RunUntil(() => benOwn.playerHealth < health, "the boss's shots hurt ben under the new master", 3000);
        Assert.NotEqual(from, bossOnBen.transform.Position);

        ben.Pad.Fire = true;
        Room.RunUntil(() => bossOnBen.isDead, "ben brings the boss down", 4000);
        ben.Pad.Fire = false;
        Room.RunUntil(() => benOwn.killedEnemies == 1, "ben gets the kill");
    }

    /// <summary>
    /// Each text must match a case of the switch in the test below. One without a case would do
    /// nothing, and the wait for a refusal would run out.
    /// </summary>
    public static TheoryData<string> RogueAttempts => new()
    {
        "kill another's enemy",
        "restart another's enemy",
        "hit beyond any gun",
        "hit a player through another's enemy",
        "spawn an enemy as the room's",
        "spawn an enemy of one's own",
    };

    [Theory]
    [MemberData(nameof(RogueAttempts))]
    public void ARogueClientCannotDecideForTheMastersEnemiesNorSpawnThem(string attempt)
    {
        var (ana, ben) = Room.TwoPlayers();
        // The guard is placed 30 units away from ana, because the checks at the end need
        // everyone's health untouched by ordinary fighting.
        var enemy = Spawn(ana, "Multiplayer/Enemies/Guard", ana.Own.transform.Position + new Vector3(0f, -30f, 0f));
        var onBen = CopyOn(ben, enemy);
        Room.RunUntil(() => onBen.StartHealth == enemy.StartHealth && enemy.StartHealth > 0, "ben has the enemy's start");
        int enemies = ana.On(() => ana.World.FindObjectsOfType<Enemy_Multiplayer>().Count);
        // The counter only means something against this earlier value, since it covers the whole
        // life of the room.
        long refused = Room.Server.Counters.Refused;
        int anaHealth = ana.Own.playerHealth;
        var view = onBen.networkView!;
        switch (attempt)
        {
            case "kill another's enemy":
                ben.On(() => view.CallAllBuffered(nameof(Enemy_Multiplayer.Die)));
                break;
            case "restart another's enemy":
                ben.On(() => view.CallAllBuffered(nameof(Enemy_Multiplayer.SyncEnemyStart), 1, Enemy_Multiplayer.LargestPoints));
                break;
            case "hit beyond any gun":
                // One point over the largest hit, sent straight through the client so that the
                // room's own bound is what gets tested.
                ben.On(() => ben.Service.Client.Call(view.View!, nameof(Enemy_Multiplayer.EnemyHealthUpdate), CallTarget.Others, true, NetValue.FromInt(PlayerController_Multiplayer.LargestHit + 1), NetValue.FromInt(0)));
                break;
            case "hit a player through another's enemy":
                ben.On(() => view.Call(nameof(Enemy_Multiplayer.HitCharacter), CallTarget.All, false, ana.Own.networkView!.ViewId, 10));
                break;
            case "spawn an enemy as the room's":
                // The service gives a client that isn't master null, so the same spawn is then
                // sent through the client beneath it to put the room to the test.
                Assert.Null(ben.On(() => ben.Service.InstantiateSceneObject("Multiplayer/Enemies/Guard", Vector3.Zero, Quaternion.Identity)));
                ben.On(() => ben.Service.Client.SpawnSceneObject("Multiplayer/Enemies/Guard", Vector3.Zero, Quaternion.Identity));
                break;
            case "spawn an enemy of one's own":
                ben.On(() => ben.Service.Client.Spawn("Multiplayer/Enemies/Guard", Vector3.Zero, Quaternion.Identity));
                break;
        }

        // The attempt to spawn as the room isn't held to the refusal counter; the enemy counts at
        // the end judge it.
        if (attempt != "spawn an enemy as the room's")
        {
            Room.RunUntil(() => Room.Server.Counters.Refused > refused, "the room refuses it");
        }

        // A later call of ana's arrives: anything of ben's before it had every chance to.
        ana.On(() => ana.Own.networkView!.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncKilledEnemies), 5));
        // Five is only a marker that no kill here could produce, so seeing it on ben proves that
        // the call came through.
        Room.RunUntil(() => ben.CopyOf(ana.Own).killedEnemies == 5, "ana's later call arrives");
        Room.Step(20);
        Assert.False(enemy.isDead || onBen.isDead);
        Assert.Equal(enemy.StartHealth, enemy.healthPoints);
        Assert.Equal(enemy.StartHealth, onBen.healthPoints);
        Assert.Equal(anaHealth, ana.Own.playerHealth);
        Assert.Equal(anaHealth, ben.CopyOf(ana.Own).playerHealth);
        // Both clients are compared with the count ana had before the attempt, so an enemy that
        // appeared on just one of them is caught too.
        Assert.Equal(enemies, ana.On(() => ana.World.FindObjectsOfType<Enemy_Multiplayer>().Count));
        Assert.Equal(enemies, ben.On(() => ben.World.FindObjectsOfType<Enemy_Multiplayer>().Count));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(0)]
    public void ASpawnerDrawsOnlyFromTheTemplatesItHas(int templates)
    {
        var ana = Room.Join("ana", create: true);
        Room.RunUntil(() => ana.Characters.Count == 1, "ana's character");
        string[] kinds = ["Multiplayer/Enemies/Guard", "Multiplayer/Enemies/Tech", "Multiplayer/Enemies/Crawler"];
        // The arena may have enemies already, so their ids are set aside to tell the spawner's own
        // from them.
        var before = ana.On(() => ana.World.FindObjectsOfType<Enemy_Multiplayer>().Select(static e => e.networkView!.ViewId).ToHashSet());
        var spawner = ana.On(() =>
        {
            var made = ana.World.CreateObject("TestSpawner");
            made.Transform.Position = ana.Own.transform.Position + new Vector3(0f, -30f, 0f);
            var s = made.AddComponent<EnemySpawner_Multiplayer>();
            s.enemies = [.. kinds.Take(templates).Select(k => ana.World.Assets.Templates[k])];
            // The upper limit is left out of the draw, so 35 and 36 always give 35. That many
            // draws also make it very likely that a pick outside the template list would show.
            s.minQuantityOfEnemies = 35;
            s.maxQuantityOfEnemies = 36;
            return s;
        });
        Room.Step(3);
        // The spawner must settle even with no templates, when it makes nothing.
        Assert.True(spawner.decided);
        var made = ana.On(() => ana.World.FindObjectsOfType<Enemy_Multiplayer>().Where(e => !before.Contains(e.networkView!.ViewId)).ToList());
        Assert.Equal(templates == 0 ? 0 : 35, made.Count);
        Assert.Equal(made.Count, spawner.enemiesCount);
        // With one template only guards may appear; with three, any of the listed kinds.
        Assert.All(made, e => Assert.Contains(e.networkView!.View!.TemplateName, kinds.Take(templates)));
    }

    /// <summary>
    /// The rows count down from 150: 10 leaves 140, 10 and 25 leave 115, and 100 and 50 leave
    /// exactly 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10 }, 140, "140/150")]
    [InlineData(new[] { 10, 25 }, 115, "115/150")]
    [InlineData(new[] { 100, 50 }, 0, "0/150")]
    public void TheBossBarShowsTheBossesHealthHitOnce(int[] hits, int health, string text)
    {
        var (ana, ben) = Room.TwoPlayers();
        var boss = Spawn(ana, Boss, ana.Own.transform.Position + new Vector3(4f, 0f, 0f));
        var onBen = CopyOn(ben, boss);
        Room.RunUntil(() => onBen.StartHealth == 150 && boss.StartHealth == 150, "both have the boss's start: half the security chief's 300");
        foreach (int hit in hits)
        {
            // The hits go out back to back without waiting for each other, so they may overtake
            // one another on the way.
            ben.On(() => onBen.TakeMatchHit(hit, ben.Service.LocalPlayer.ActorNumber, ben.Own.networkView!.ViewId));
        }

        // A hit counted twice would never meet this: 10 taken off twice leaves 130 and not 140,
        // and the wait would run out.
        Room.RunUntil(() => boss.healthPoints == health && onBen.healthPoints == health, "the hits land once on both copies");
        // A few more steps let the bar catch up with the new health before it is read.
        Room.Step(3);
        var bar = ana.Find<EnemyBossHealthBar_Multiplayer>();
        Assert.Same(boss.bossMultiplayer, bar.bossMultiplayer);
        Assert.Equal(150, bar.MaxValue);
        Assert.Equal(text, ana.On(() => bar.bossHealthText!.Value));
        // Compared to three decimals: 115 of 150 fills about 0.767 of the bar.
        Assert.Equal(health / 150f, ana.On(() => bar.filler!.FillAmount), 3);
        // The bar must be hidden once the boss is at zero.
        Assert.Equal(health > 0, bar.shown);
    }

    /// <summary>
    /// Spawns an enemy as the room's own object. It has to be called with the master's game, as the
    /// service gives other clients null and the check below would fail.
    /// </summary>
    private static Enemy_Multiplayer Spawn(MatchGame master, string template, Vector3 at)
    {
        var made = master.On(() => master.Service.InstantiateSceneObject(template, at, Quaternion.Identity));
        Assert.NotNull(made);
        return master.On(() => made!.GetComponent<Enemy_Multiplayer>()!);
    }

    /// <summary>
    /// The view id is the same on every client, so it finds the copy that belongs to the original.
    /// The search is repeated while the room steps, since the spawn takes time to arrive, and two
    /// enemies with one id would make it throw.
    /// </summary>
    private Enemy_Multiplayer CopyOn(MatchGame game, Enemy_Multiplayer original)
    {
        int id = original.networkView!.ViewId;
        Enemy_Multiplayer? copy = null;
        Room.RunUntil(() => (copy = game.On(() => game.World.FindObjectsOfType<Enemy_Multiplayer>().SingleOrDefault(e => e.networkView?.ViewId == id))) is not null, "the enemy reaches the other client");
        return copy!;
    }
}
