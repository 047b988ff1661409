/*
 * Exercises a companion inside a small headless level: following the hero, wounds and death, the
 * emergency shield, enemy bullets, spoken replies and the camera. All tests but the bubble
 * measurement build a LevelRig with start: false, create the companion through MakeCompanion in
 * the build callback, then call Start and run frames. Health and party membership are read from
 * slots in rig.Control, indexed by the companion's number, while pose, flags and bubble are read
 * from its components. Values a test wants to force are written after Start, because starting the
 * level fills in the health itself.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Companions;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Companions;

public sealed class CompanionTests
{
    // The rig's hero stands at its spawn point.
    private static readonly Vector3 Hero = new(2f, 1f, 0f);

    /// <summary>
    /// A direction of 0 means no net sideways force, -1 away from the hero and 1 toward him. The
    /// companion stands to his left, so toward him is positive X.
    /// </summary>
    [Theory]
    [InlineData(3.0f, 0)]    // beyond minDistance, within one more: the pull and the push cancel
    [InlineData(3.4f, 0)]
    [InlineData(2.0f, -1)]   // too close: only the push
    [InlineData(5.0f, 1)]    // too far: only the pull
    [InlineData(3.6f, 1)]
    [InlineData(19f, 0)]     // out of range: it stops following until the hero comes back
    public void AJoinedCompanionIsPulledAndPushedByItsDistanceToTheHero(float distance, int direction)
    {
        // The build callback assigns this local, which is why it is declared nullable and later
        // uses carry the ! operator.
        Companion? companion = null;
        using var rig = new LevelRig(start: false, build: r => companion = MakeCompanion(r.World, Hero - new Vector3(distance, 0f, 0f)));
        rig.Start("Level0");
        // These frames run before Join, so the two checks below describe a companion that is still
        // waiting.
        rig.Host.RunFrames(10);
        Assert.Equal(CompanionAttackController.CalmDistance, companion!.minDistance);
        // The expectation is computed from the constant, so the row at 19 must report no hero
        // nearby while the nearer rows must report one.
        Assert.Equal(distance < Companion.PlayerRange, companion.IsPlayerAround);

        companion.Join();
        var body = companion.myRB!;
        // Clearing the velocity after Join leaves nothing from earlier frames to mix into the
        // single step measured below.
        body.Velocity = Vector2.Zero;
        // One frame of one fixed step, so the velocity is that one step's force.
        rig.Host.FrameTime = 0.02f;
        rig.Host.RunFrames(1);

        if (direction == 0)
        {
            Assert.Equal(0f, body.Velocity.X, 4);
        }
        else
        {
            // The force grows with the distance: speed × distance for one step of 0.02 s.
            float expected = direction * companion.speed * distance * 0.02f;
            // MakeCompanion gives a mass of 1 and no drag, so velocity equals force times time. At
            // distance 5 that is speed × 5 × 0.02 = 0.1 × speed, and at distance 2 it is -0.04 ×
            // speed.
            Assert.Equal(expected, body.Velocity.X, 2);
        }

        // Hero and companion share the same height, so a vertical speed would mean the force was
        // not along the line between them.
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void AWaitingCompanionStaysFrozenAndJoiningMakesItAMemberOfTheParty()
    {
        Companion? companion = null;
        TestPlayerSpeech? speech = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            // Five to the left of the hero puts it at X = -3, far enough away for the pull to act
            // once it joins.
            companion = MakeCompanion(r.World, Hero - new Vector3(5f, 0f, 0f));
            speech = r.World.CreateObject("HeroBubble").AddComponent<TestPlayerSpeech>();
        });
        rig.SetTable("English", "arbine=Arbine");
        rig.Start("Level0");
        var at = companion!.transform.Position;
        // It has not joined yet, so half a minute's worth of pull is not in question: the position
        // must come out exactly equal, without a tolerance.
        rig.Host.RunFrames(30);

        Assert.Equal(at, companion.transform.Position);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, companion.myRB!.Constraints);
        // The offer's name starts empty and must end up as the table's text for the key "arbine".
        Assert.Equal("Arbine", companion.GetComponent<TestCompanionOffer>()!.ObjectName);

        companion.Join();
        rig.Host.RunFrames(30);

        Assert.True(rig.Control.companionsAvailable[0]);
        // Comparing the whole list also catches a remark that is spoken twice over the 30 frames.
        Assert.Equal(["TalkToCompanion"], speech!.Remarks);
        Assert.True(companion.transform.Position.X > at.X + 1f);
    }

    /// <summary>
    /// In the second row 10 - 15 gives -5, which only wounds; the following hit of 1 kills and
    /// leaves the -5 in place. Starting at 0, the first hit kills at once, and 300 - 100 - 100 =
    /// 100 never reaches the mark.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 15 }, -5, false)]      // the hit that takes it below 0 only wounds
    [InlineData(10, new[] { 15, 1 }, -5, true)]    // the next one kills, whatever its damage
    [InlineData(10, new[] { 10 }, 0, false)]       // exactly 0 is a wound too
    [InlineData(0, new[] { 1 }, 0, true)]
    [InlineData(300, new[] { 100, 100 }, 100, false)]
    public void AHitWoundsAtZeroAndTheNextOneKills(int health, int[] hits, int healthAfter, bool dies)
    {
        Companion? companion = null;
        TestPlayerSpeech? speech = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            companion = MakeCompanion(r.World, Hero - new Vector3(2f, 0f, 0f));
            speech = r.World.CreateObject("HeroBubble").AddComponent<TestPlayerSpeech>();
        });
        rig.Start("Level0");
        companion!.Join();
        rig.Host.RunFrames(5);
        // This has to come after Start, which writes the level's own starting health into the same
        // slot.
        rig.Control.compHealthPoints[0] = health;

        foreach (int hit in hits)
        {
            // No frame runs between the hits, so the wounded state left by the first must already
            // count for the second.
            companion.hitCompanion(hit);
        }

        rig.Host.RunFrames(2);
        Assert.Equal(healthAfter, rig.Control.compHealthPoints[0]);
        Assert.Equal(dies, companion.isDead);
        Assert.Equal(!dies, rig.Control.companionsAvailable[0]);
        // A living member stays in the level's list of targets; a dead one has to leave it, or it
        // could still be picked.
        Assert.Equal(!dies, rig.Level.aliasTargets.Contains(companion.transform));
        Assert.Equal(dies ? ["TalkToCompanion", "DeadCompanion"] : ["TalkToCompanion"], speech!.Remarks);
        var offer = companion.GetComponent<TestCompanionOffer>()!;
        Assert.Equal(dies, offer.OfferedBody);
        if (dies)
        {
            // The body stays on the floor without a collider; the gun, bubble and shield go.
            Assert.True(companion.companionBody!.ActiveSelf);
            Assert.False(companion.companionAttackController!.gameObject.ActiveSelf);
            // The search includes inactive objects because the bubble is expected to be switched
            // off by now and still has to be found.
            Assert.False(companion.GetComponentInChildren<CompanionText>(includeInactive: true)!.gameObject.ActiveSelf);
            Assert.All(companion.gameObject.GetComponents<Collider2D>(), c => Assert.False(c.Enabled));
            Assert.Equal("Untagged", companion.gameObject.Tag);
            Assert.Equal(RigidbodyConstraints2D.FreezeAll, companion.myRB!.Constraints);
        }
    }

    /// <summary>
    /// The rows come in pairs on either side of each companion's threshold: 2000 health and a
    /// 200-point shield before it, 50 and 20 from it on. Level14 appears twice, since it is past
    /// the threshold of companion 2 but not yet that of companion 3.
    /// </summary>
    [Theory]
    [InlineData("Level5", 0, 2000, 200)]
    [InlineData("Level6", 0, 50, 20)]     // build index 7: Arbine's threshold
    [InlineData("Level9", 1, 2000, 200)]
    [InlineData("Level10", 1, 50, 20)]
    [InlineData("Level13", 2, 2000, 200)]
    [InlineData("Level14", 2, 50, 20)]
    [InlineData("Level14", 3, 2000, 200)]
    [InlineData("Level15", 3, 50, 20)]
    public void HealthAndTheEmergencyShieldFollowTheThresholdAndTheShieldRisesOncePerLevel(
        string scene, int whichComp, int startHealth, int shieldHealth)
    {
        Companion? companion = null;
        using var rig = new LevelRig(scene, start: false, build: r =>
        {
            // The same number serves as name and as slot, so the health checked below belongs to
            // the companion being built.
            companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f), (CompanionName)whichComp, whichComp);
            // The guard's collider sits 4 below the companion, inside the detection radius of 8
            // that MakeCompanion sets, which makes this a fight.
            MakeEnemyCollider(r.World, Hero - new Vector3(3f, 4f, 0f));
        });
        rig.Start(scene);
        Assert.Equal(startHealth, rig.Control.compHealthPoints[whichComp]);
        var shield = companion!.compShield!;

        // Hurt, but not yet below the mark: no shield.
        rig.Control.compHealthPoints[whichComp] = Companion.ShieldHealth;
        rig.Host.RunFrames(10);
        Assert.False(shield.gameObject.ActiveSelf);

        rig.Control.compHealthPoints[whichComp] = Companion.ShieldHealth - 1;
        rig.Host.RunFrames(10);
        Assert.True(shield.gameObject.ActiveSelf);
        Assert.True(companion.compInvincible);
        // MakeCompanion puts 200 on the shield, so the rows expecting 20 show that the level's
        // threshold overrides the value set on the part.
        Assert.Equal(shieldHealth, shield.healthPoints);

        // It breaks, and the companion is open to bullets again; the shield does not come back in this level.
        shield.ShieldHit(1000);
        Assert.False(companion.compInvincible);
        // Health is still one below the mark and the guard is still close, the same conditions
        // that raised the shield the first time.
        rig.Host.RunFrames(60);
        Assert.False(shield.gameObject.ActiveSelf);
        Assert.False(companion.compInvincible);
    }

    [Fact]
    public void NoEmergencyShieldOutsideAFight()
    {
        Companion? companion = null;
        // Unlike the test above, no enemy collider is placed, so low health alone has to leave the
        // shield down.
        using var rig = new LevelRig(start: false, build: r => companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f)));
        rig.Start("Level0");
        rig.Control.compHealthPoints[0] = 10;
        rig.Host.RunFrames(20);

        Assert.False(companion!.compShield!.gameObject.ActiveSelf);
        Assert.False(companion.shieldActive);
    }

    /// <summary>
    /// The draw is tracked apart from the damage. The engineer's bolt against the companion's own
    /// shield draws but does no harm, while under the hero's shield it is dropped before the draw;
    /// a plain bullet lands without drawing.
    /// </summary>
    [Theory]
    // kind, the hero's shield, the companion's own shield, damage lands, a chance is drawn
    [InlineData(BulletType.engineerBossBullet, true, false, false, false)]
    [InlineData(BulletType.engineerBossBullet, true, true, false, false)]
    [InlineData(BulletType.engineerBossBullet, false, false, true, true)]
    [InlineData(BulletType.engineerBossBullet, false, true, false, true)]
    [InlineData(BulletType.bullet, true, false, true, false)]   // the hero's shield spares only the engineer's bolt
    [InlineData(BulletType.bullet, false, true, false, false)]
    [InlineData(BulletType.railgunBullet, false, false, true, true)]
    public void EnemyBulletsFollowTheImpactTableAndTheHerosShieldSparesTheEngineersBolt(
        BulletType kind, bool heroShield, bool ownShield, bool lands, bool draws)
    {
        Companion? companion = null;
        using var rig = new LevelRig(start: false, build: r => companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f)));
        rig.Start("Level0");
        companion!.Join();
        rig.Host.RunFrames(5);
        // Both shield flags are set after the last frame and no frame runs in the loop below, so
        // no update can change them midway.
        rig.Control.playerInvincibleOn = heroShield;
        companion.compInvincible = ownShield;
        // Each bullet carries 7 points, so 100 of them come to 700, nowhere near enough to kill
        // the companion and disturb the later hits.
        rig.Control.compHealthPoints[0] = 100_000;
        // The -1 marks "nothing drawn yet"; the last assertion takes any other value as proof of a
        // draw.
        companion.createOnce = -1;

        // Enough bullets that a one-in-nine chance lands for certain with the rig's seeded generator.
        for (int i = 0; i < 100; i++)
        {
            var bullet = MakeEnemyBullet(rig.World, kind, companion.transform.Position + new Vector3(1f, 0f, 0f));
            // The contact is handed over directly, so the result does not depend on physics
            // noticing the overlap.
            companion.OnTriggerEnter(bullet.GetComponent<Collider2D>()!);
            // The bullet is used up even when a shield or an unlucky draw keeps the damage away.
            Assert.False(bullet.gameObject.IsAlive);
        }

        // Only the fact of damage is compared, because the total depends on how many draws
        // succeed.
        Assert.Equal(lands, rig.Control.compHealthPoints[0] < 100_000);
        Assert.Equal(draws, companion.createOnce != -1);
    }

    /// <summary>
    /// The last column is the cue left behind. An answered cue returns to 0, while one meant for
    /// another companion, or arriving while the hero still talks, keeps its number.
    /// </summary>
    [Theory]
    [InlineData(CompanionName.Arbine, 3, true, "Through here.", 0)]
    [InlineData(CompanionName.Arbine, 10, true, "Ten.", 0)]
    [InlineData(CompanionName.Rich, 3, true, null, 3)]       // Arbine's line: Rich lets it wait for her
    [InlineData(CompanionName.Rich, 12, true, "Rich here.", 0)]
    [InlineData(CompanionName.Spencer, 16, true, "Sixteen.", 0)]
    [InlineData(CompanionName.Spencer, 12, true, null, 12)]
    [InlineData(CompanionName.Chris, 3, true, null, 3)]
    [InlineData(CompanionName.Arbine, 11, true, null, 11)]
    [InlineData(CompanionName.Arbine, 3, false, null, 3)]    // the hero is still talking
    [InlineData(CompanionName.Arbine, 0, true, null, 0)]
    [InlineData(CompanionName.Arbine, 4, true, null, 0)]     // a table without the line shows no bare key
    public void OnlyTheCompanionNamedByTheCueRepliesOnceTheHeroHasFinished(
        CompanionName name, int dialog, bool finished, string? reply, int dialogAfter)
    {
        Companion? companion = null;
        TestPlayerSpeech? speech = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f), name, (int)name);
            speech = r.World.CreateObject("HeroBubble").AddComponent<TestPlayerSpeech>();
        });
        // The keys end in the cue number. Neither 4 nor 11 has a line here, yet 4 is cleared by
        // Arbine and 11 stays, so it is not the missing text that decides who owns a cue.
        rig.SetTable("English", "comp_f_3=Through here.\ncomp_f_10=Ten.\ncomp_f_12=Rich here.\ncomp_f_16=Sixteen.");
        rig.Start("Level0");
        // The bubble is given no reference to the hero's speech and has to find it itself, so the
        // cue is set only after that delay has passed.
        rig.Host.RunSeconds(CompanionText.FindDelay + 0.1f);
        var bubble = companion!.GetComponentInChildren<CompanionText>()!;

        // Both values change between two frames, so the bubble sees them together.
        speech!.PlayerFinishedTalking = finished;
        speech!.Dialog = dialog;
        rig.Host.RunFrames(2);

        Assert.Equal(dialogAfter, speech!.Dialog);
        Assert.Equal(reply is not null, bubble.textComponent!.Enabled);
        Assert.Equal(reply is not null, bubble.compScriptPhrase);
        if (reply is not null)
        {
            Assert.Equal(reply, bubble.textComponent.Text);
            Assert.Equal(CompanionText.SortingLayer, bubble.textComponent.SortingLayer);

            // Shown for ten seconds, then gone.
            rig.Host.RunSeconds(9.5f);
            Assert.True(bubble.textComponent.Enabled);
            // 9.5 + 0.6 = 10.1 seconds, just past the ten the reply stays up.
            rig.Host.RunSeconds(0.6f);
            Assert.False(bubble.textComponent.Enabled);
            Assert.False(bubble.compScriptPhrase);
        }
    }

    /// <summary>
    /// The rows at 7.5 and 9 bracket the distance limit; the last row shows that being near is not
    /// enough without a reply.
    /// </summary>
    [Theory]
    [InlineData(3f, true, true)]
    [InlineData(7.5f, true, true)]
    [InlineData(9f, true, false)]     // too far from the hero to share the picture
    [InlineData(3f, false, false)]
    public void TheCameraFramesACompanionOnlyWhileItRepliesNearTheHero(float distance, bool talking, bool framed)
    {
        Companion? companion = null;
        using var rig = new LevelRig(start: false, build: r => companion = MakeCompanion(r.World, Hero - new Vector3(distance, 0f, 0f)));
        rig.Start("Level0");
        var bubble = companion!.GetComponentInChildren<CompanionText>()!;
        rig.Host.RunFrames(5);
        if (talking)
        {
            // Speaking is started directly on the bubble, leaving the cue and the hero's speech
            // out of this test.
            bubble.WaitTillSpeak("Over here.");
        }

        rig.Host.RunFrames(10);
        Assert.Equal(framed, rig.Camera.cameraTargets.Contains(companion.transform));

        // The reply ends and the camera lets go.
        bubble.Hide();
        rig.Host.RunFrames(10);
        Assert.DoesNotContain(companion.transform, rig.Camera.cameraTargets);
    }

    /// <summary>
    /// At size 16 a narrow character is 8 wide and a square one 16. "Through here." has 13 narrow
    /// ones, 13 × 8 = 104; "안녕 John" is 2 × 16 + 5 × 8 = 72. Height is 16 per line, and empty text
    /// still counts as one line.
    /// </summary>
    [Theory]
    [InlineData("Through here.", 104f, 16f)]
    [InlineData("Ten.\nEleven!", 56f, 32f)]          // the widest line counts
    [InlineData("Привет", 48f, 16f)]
    [InlineData("こんにちは", 80f, 16f)]              // kana, like Han and Hangul, are square
    [InlineData("안녕 John", 72f, 16f)]
    [InlineData("", 0f, 16f)]
    public void TheBubbleIsMeasuredAsThePixelFontDrawsIt(string words, float width, float height)
    {
        Assert.Equal(new Vector2(width, height), CompanionText.MeasurePixels(words, 16f));
    }

    [Fact]
    public void AFallenCompanionDoesNotReplyAndLeavesTheCueSet()
    {
        Companion? companion = null;
        TestPlayerSpeech? speech = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f));
            speech = r.World.CreateObject("HeroBubble").AddComponent<TestPlayerSpeech>();
        });
        rig.SetTable("English", "comp_f_3=Through here.");
        rig.Start("Level0");
        rig.Host.RunSeconds(CompanionText.FindDelay + 0.1f);
        var bubble = companion!.GetComponentInChildren<CompanionText>()!;
        // Holding the hero in mid-sentence keeps the cue pending, so the companion can fall before
        // she is allowed to answer.
        speech!.PlayerFinishedTalking = false;
        speech!.Dialog = 3;
        rig.Host.RunFrames(2);

        // The hero's line ends just as she falls.
        rig.Control.compHealthPoints[0] = 0;
        // With health already at 0 the first hit kills, whatever its damage.
        companion.hitCompanion(1);
        speech!.PlayerFinishedTalking = true;
        rig.Host.RunFrames(5);

        Assert.True(companion.isDead);
        Assert.False(bubble.textComponent!.Enabled);
        Assert.False(bubble.compScriptPhrase);
        // The cue stays at 3: a dead companion must neither speak nor use it up.
        Assert.Equal(3, speech!.Dialog);
    }

    [Fact]
    public void AFallenCompanionStopsSpeakingMidReply()
    {
        Companion? companion = null;
        TestPlayerSpeech? speech = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            companion = MakeCompanion(r.World, Hero - new Vector3(3f, 0f, 0f));
            speech = r.World.CreateObject("HeroBubble").AddComponent<TestPlayerSpeech>();
        });
        rig.SetTable("English", "comp_f_3=Through here.");
        rig.Start("Level0");
        rig.Host.RunSeconds(CompanionText.FindDelay + 0.1f);
        var bubble = companion!.GetComponentInChildren<CompanionText>()!;
        speech!.Dialog = 3;
        rig.Host.RunFrames(2);
        // Makes sure the reply has really begun, otherwise the silence checked at the end would
        // prove nothing.
        Assert.True(bubble.textComponent!.Enabled);

        rig.Control.compHealthPoints[0] = 0;
        companion.hitCompanion(1);
        // One frame is far short of the ten-second display time, so it must be the death that
        // hides the text.
        rig.Host.RunFrames(1);

        Assert.False(bubble.textComponent.Enabled);
        Assert.False(bubble.compScriptPhrase);
    }

    /// <summary>
    /// Builds a companion by hand from the parts the tests rely on. The index goes to the offer as
    /// its slot and the name to both the companion and its bubble, so a caller choosing another
    /// companion must pass a matching pair.
    /// </summary>
    private static Companion MakeCompanion(World world, Vector3 at, CompanionName name = CompanionName.Arbine, int index = 0)
    {
        var obj = world.CreateObject(name.ToString());
        obj.Tag = "Companion";
        obj.Layer = 13;
        obj.Transform.Position = at;
        var body = obj.AddComponent<RigidBody2D>();
        body.FreezeRotation = true;
        // No drag here and a mass of 1 below keep the force test's arithmetic exact; changing
        // either changes its expected velocity.
        body.LinearDrag = 0f;
        body.Mass = 1f;
        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        obj.AddComponent<Engine.Audio.AudioSource>();
        obj.AddComponent<TestCompanionOffer>().WhichComp = index;

        var look = obj.CreateChild("Body");
        look.AddComponent<SpriteRenderer>();

        var shield = obj.CreateChild("Shield");
        shield.AddComponent<Shield>().healthPoints = 200;
        // The shield starts switched off, so a test that finds it active knows the game raised it.
        shield.SetActive(false);

        var holder = obj.CreateChild("GunHolder");
        var weapons = holder.AddComponent<CompanionAttackController>();
        weapons.detectEnemyRadius = 8f;

        var bubble = obj.CreateChild("Bubble");
        bubble.CreateChild("Anchor");
        var text = bubble.AddComponent<CompanionText>();
        text.companionName = name;
        text.textComponent = bubble.AddComponent<TextMesh>();

        // The companion itself is added last, once its body, collider, offer and children are in
        // place.
        var companion = obj.AddComponent<Companion>();
        companion.companionName = name;
        companion.notFirstMeeting = false;
        companion.companionBody = look;
        companion.whatIsPlayer = 1 << 8;
        companion.companionAttackController = weapons;
        companion.compShield = shield.GetComponent<Shield>();
        return companion;
    }

    /// <summary>
    /// A bare collider on layer 9 without any enemy component, enough for tests that only need
    /// something hostile to be detected nearby.
    /// </summary>
    private static void MakeEnemyCollider(World world, Vector3 at)
    {
        var enemy = world.CreateObject("Guard");
        enemy.Layer = 9;
        enemy.Transform.Position = at;
        enemy.AddComponent<CircleCollider2D>().Radius = 0.3f;
    }

    /// <summary>
    /// Makes a hostile trigger with no rigid body or speed, so it stays where it is put until a
    /// test passes its collider to OnTriggerEnter.
    /// </summary>
    private static Bullet MakeEnemyBullet(World world, BulletType kind, Vector3 at)
    {
        var obj = world.CreateObject("Bullet_" + kind);
        obj.Tag = BulletImpacts.HostileTag;
        obj.Layer = 11;
        obj.Transform.Position = at;
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.Radius = 0.1f;
        collider.IsTrigger = true;
        var bullet = obj.AddComponent<Bullet>();
        bullet.bulletType = kind;
        bullet.bulletBelonging = BulletBelonging.enemyBullet;
        bullet.hitPoints = 7;
        return bullet;
    }
}

/// <summary>The interaction controller on a companion, as the companion sees it.</summary>
internal sealed class TestCompanionOffer : Component, ICompanionOffer
{
    public int WhichComp { get; set; }

    /// <summary>
    /// Starts empty so that a test can tell when a translated name has been written into it.
    /// </summary>
    public string ObjectName { get; set; } = string.Empty;

    /// <summary>
    /// Goes from false to true once and is never reset, so it records that the body was offered but
    /// not how often.
    /// </summary>
    public bool OfferedBody { get; private set; }

    public void OfferDeadBody() => OfferedBody = true;
}
