/*
 * Checks the level manager by driving a headless world and reading back what a level start, a run
 * of frames or a direct call leaves behind. Most tests build a `LevelRig`, which holds the level,
 * game state, sound, player and world together. Anything that the level start must find already in
 * place is set up first, either in the `build` callback or between `start: false` and `rig.Start`.
 * Tests of running behaviour then change a flag or call a method and let the host run frames
 * before asserting. The last two tests use a bare `HeadlessHost`, so they show the manager without
 * the game state and scene objects the rig supplies.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Companions;
using Vexmire.Game.Level;
using Vexmire.Game.Speech;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

public sealed class LevelManagerTests
{
    /// <summary>
    /// Covers one whole level start. Each value prepared in the callback differs from the value
    /// asserted later, so a step that was skipped shows up as a leftover.
    /// </summary>
    [Fact]
    public void LevelStartSpawnsSavesAndBringsInCompanionsInOrder()
    {
        // These stay null until the build callback fills them in, which is why the asserts below
        // use the null-forgiving mark.
        SpawnProbe? probe = null;
        Companion? joined = null;
        TestOffer? offer = null;
        CompanionText? bubble = null;
        using var rig = new LevelRig("Level1", start: false, build: r =>
        {
            r.Control.savedLevel = "Level0";
            r.Control.addRevives = 3;
            r.Control.companionsAvailable[1] = true;
            // A stopped clock and a rate of 144 stand in for what an earlier scene might leave;
            // the start must bring them back to 1 and 30.
            r.World.Time.TimeScale = 0f;
            r.World.Time.TargetFrameRate = 144;
            // The probe sits on the hero itself and notes `savedLevel` as the hero spawns. That is
            // the only way to see the order afterwards, since by then the value has already become
            // Level1.
            r.DecorateHero = hero => probe = hero.AddComponent<SpawnProbe>();

            // Three slots, three outcomes, matched by index with `companionsAvailable`, where only
            // 1 is true. Slot 0 is active in the scene but has not joined, slot 1 is inactive and
            // must be woken, and slot 2 is inactive and must stay so.
            var waiting = r.World.CreateObject("Arbine");
            waiting.AddComponent<Companion>();
            var lost = r.World.CreateObject("Rich");
            lost.SetActive(false);
            var companion = r.World.CreateObject("Spencer");
            joined = companion.AddComponent<Companion>();
            // The joined companion's offer has to be switched off by the start, as the companion
            // has already been taken on.
            offer = companion.CreateChild("Use").AddComponent<TestOffer>();
            bubble = companion.CreateChild("Bubble").AddComponent<CompanionText>();
            companion.SetActive(false);
            // The order of this array matters: moving `companion` away from index 1 would detach
            // it from the flag set above.
            r.Level.companions = [waiting, companion, lost];
            r.World.CreateObject("Guard").AddComponent<TestEnemy>();
        });
        rig.Start("Level1");

        var level = rig.Level;
        // The hero came alive before the level start was saved.
        Assert.Equal("Level0", probe!.SavedLevelAtSpawn);
        Assert.Equal(rig.SpawnPoint.Transform.Position, rig.Player.transform.Position);
        Assert.Equal("Level1", rig.Control.savedLevel);
        // Reads the file back from disk, so the test fails if the level name was changed only in
        // memory.
        Assert.True(SaveFiles.TryLoad(Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? saved));
        Assert.Equal("Level1", saved!.savedLevel);
        Assert.True(File.Exists(Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.GameSettings)));

        // The two attempts a level has by itself plus the three in `addRevives`: 2 + 3 = 5.
        Assert.Equal(5, level.revivalAttempts);
        // `sceneID` is the build index and not the number in the name: Level1 has index 2. The
        // health rows further down are keyed the same way.
        Assert.Equal(2, level.sceneID);
        Assert.Equal(30, rig.World.Time.TargetFrameRate);
        // Vertical sync stays on, so movement and the camera glide at the display's own pace.
        Assert.True(rig.World.Time.VSync);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(level.canvas!.ActiveSelf);
        Assert.False(level.loadingScreen!.ActiveSelf);
        Assert.False(level.textSkipButton!.ActiveSelf);
        Assert.True(level.levelName!.ActiveSelf);
        Assert.Single(level.enemies);

        // Companions come in before their bubbles are looked for, so a joined companion's bubble is found.
        Assert.True(joined!.gameObject.ActiveSelf);
        Assert.True(joined.readyToGo);
        Assert.False(offer!.Enabled);
        Assert.False(level.companions[0]!.GetComponent<Companion>()!.readyToGo);
        Assert.False(level.companions[2]!.ActiveSelf);
        Assert.Equal([bubble!], level.companionTexts);
    }

    /// <summary>
    /// Both times are read from the same game clock, so the caption's seven seconds include the 0.7
    /// before fire opens and do not follow it.
    /// </summary>
    [Fact]
    public void FireOpensAfterSevenTenthsAndTheCaptionGoesAfterSevenSeconds()
    {
        using var rig = new LevelRig();
        Assert.False(rig.Player.canShoot);
        Assert.Equal("Idle", rig.Level.topAnim!.CurrentStateName);

        Assert.True(rig.Host.RunUntil(() => rig.Player.canShoot, 120));
        // The range leaves a little room above 0.7, because the change can only be seen at the end
        // of a frame.
        Assert.InRange(rig.World.Time.GameTime, 0.69f, 0.75f);
        Assert.Equal("InGamBtnTopMoveDown", rig.Level.topAnim.CurrentStateName);
        Assert.Equal("InGamBtnBottomMoveUp", rig.Level.bottomAnim!.CurrentStateName);

        Assert.True(rig.Level.levelName!.ActiveSelf);
        Assert.True(rig.Host.RunUntil(() => !rig.Level.levelName.ActiveSelf, 600));
        Assert.InRange(rig.World.Time.GameTime, 6.99f, 7.05f);
    }

    /// <summary>
    /// A row expecting "Deck 0" means the caption kept the text it already had. Level18 is the
    /// telling one: the table does hold a name for it, yet the name must not be used.
    /// </summary>
    [Theory]
    [InlineData("Level0", "Deck 0")]
    [InlineData("Level5", "Cargo\nbay")]
    [InlineData("Level17", "The\nbridge")]
    [InlineData("Level9", "levelname9")]
    [InlineData("Level18", "Deck 0")]
    [InlineData("Credits", "Deck 0")]
    public void OnlyLevelsOneToSeventeenTakeTheirLocalizedName(string scene, string expected)
    {
        // The table has to be in place before the start, because the caption is filled in then. In
        // the table text `\\n` is a backslash and an n, which must reach the caption as a real
        // line break, while the plain `\n` separates entries.
        using var rig = new LevelRig(start: false);
        // Level 9 has no name in any table: like every direct read, it shows the key.
        rig.SetTable("English", "levelname5=Cargo\\nbay\nlevelname17=The\\nbridge\nlevelname18=Too far");
        rig.Start(scene);

        Assert.Equal(expected, rig.Level.levelName!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void TheFirstLevelOfARunChoosesThePlayersLanguageAndLaterLevelsKeepIt()
    {
        using var rig = new LevelRig(start: false);
        rig.SetTable("German", "levelname1=Ebene 1\\nKryo");
        // The stored preference is the only source of the choice here; the table above merely
        // gives German a name to show.
        rig.World.Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, (int)Language.German);
        rig.Start("Level1");

        Assert.True(Locale.currentLanguageHasBeenSet);
        Assert.Equal("German", Locale.currentLanguage);
        Assert.Equal("Ebene 1\nKryo", rig.Level.levelName!.GetComponent<Text>()!.Value);

        // The preference now disagrees with the language in use. If a later level start read it
        // again, `currentLanguage` would turn to English and the last assert would fail.
        rig.World.Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, (int)Language.English);
        rig.World.Scenes.LoadNow("Level1");
        rig.Host.RunFrames(1);
        Assert.Equal("German", Locale.currentLanguage);
    }

    /// <summary>
    /// With the music stopped, the start must neither swap the clip nor begin to play: the clip is
    /// still "menu" and the source still silent.
    /// </summary>
    [Theory]
    [InlineData(true, "ambient")]
    [InlineData(false, "menu")]
    public void LevelStartSwitchesMusicToAmbientOnlyWhenItIsPlaying(bool playing, string expected)
    {
        using var rig = new LevelRig(start: false, build: r =>
        {
            r.Sound.menuMusicSource!.Clip = r.Sound.menuMusicTrack;
            if (playing)
            {
                r.Sound.menuMusicSource.Play();
            }
        });
        rig.Start("Level0");

        Assert.Equal(expected, rig.Sound.menuMusicSource!.Clip!.Name);
        Assert.Equal(playing, rig.Sound.menuMusicSource.IsPlaying);
    }

    /// <summary>
    /// Expected health is the draw plus an amount set by the row and the difficulty. Index 5 at
    /// difficulty 2 adds 6 (17 gives 23, 24 gives 30), and index 15 at difficulty 3 adds 14 (55
    /// gives 69, 69 gives 83). The amount can be negative: index 2 at difficulty 1 turns 12 into
    /// 11. Without a difficulty from 1 to 3 the draw is used unchanged.
    /// </summary>
    public static TheoryData<int, int, int, int> HealthCases => new()
    {
        // build index, difficulty, the draw, expected health
        { 2, 1, 12, 11 },
        { 2, 2, 12, 17 },
        { 2, 3, 12, 25 },
        { 3, 1, 14, 12 },
        { 5, 2, 17, 23 },
        { 5, 2, 24, 30 },
        { 10, 1, 57, 51 },
        { 15, 3, 55, 69 },
        { 15, 3, 69, 83 },
        { 18, 1, 89, 81 },
        { 19, 1, 35, 28 },
        { 19, 3, 45, 58 },
        { 7, 0, 22, 22 },    // no difficulty chosen
        { 7, 4, 32, 32 },    // a value outside the three
    };

    /// <summary>
    /// The enemy and the boss go through the same call, so the test also shows that a boss keeps
    /// its own health and uses up no draw.
    /// </summary>
    [Theory]
    [MemberData(nameof(HealthCases))]
    public void OrdinaryEnemyHealthFollowsTheLevelRowAndDifficulty(int buildIndex, int difficulty, int draw, int expected)
    {
        using var rig = new LevelRig();
        var enemy = rig.World.CreateObject("Guard").AddComponent<TestEnemy>();
        var boss = rig.World.CreateObject("Chief").AddComponent<TestEnemy>();
        boss.IsBoss = true;
        boss.HealthPoints = 900;
        // Setting the index by hand selects the health row without loading that scene.
        rig.Level.sceneID = buildIndex;
        if (difficulty != 0)
        {
            rig.World.Preferences.SetInt(LevelManager.DifficultyKey, difficulty);
        }
        else
        {
            // A level entered directly creates the default; this case is the store without one.
            rig.World.Preferences.DeleteKey(LevelManager.DifficultyKey);
        }

        // Only one number is scripted for two `LevelSetup` calls; the count checked at the end
        // shows that the boss took none.
        var draws = new ScriptedRandom(draw) { Strict = true };
        rig.World.Random = draws;
        rig.Level.LevelSetup(enemy);
        rig.Level.LevelSetup(boss);

        Assert.Equal(expected, enemy.HealthPoints);
        Assert.Equal(900, boss.HealthPoints);
        Assert.Equal(1, draws.Draws);
    }

    /// <summary>
    /// The values just outside the rows: indexes 2 and 19 have one in `HealthCases`, while 1 and 20
    /// do not. A negative index must be harmless too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    [InlineData(-1)]
    public void LevelsWithoutARowKeepEveryEnemysHealthAndDrawNothing(int buildIndex)
    {
        using var rig = new LevelRig();
        var enemy = rig.World.CreateObject("Guard").AddComponent<TestEnemy>();
        rig.Level.sceneID = buildIndex;
        // There is no number to hand out, and the enemy must come away with the 100 it had before
        // the call.
        rig.World.Random = new ScriptedRandom { Strict = true };

        rig.Level.LevelSetup(enemy);

        Assert.Equal(100, enemy.HealthPoints);
    }

    /// <summary>An enemy that starts mid-fight (a spawner firing) draws its own health and no one else's: the
    /// wounded stay wounded. The difficulty is read afresh at each start.</summary>
    [Fact]
    public void EachEnemyDrawsItsOwnHealthOnceAndLeavesTheWoundedAlone()
    {
        using var rig = new LevelRig("Level1");
        var first = rig.World.CreateObject("A").AddComponent<TestEnemy>();
        var second = rig.World.CreateObject("B").AddComponent<TestEnemy>();
        // Both enemies are in the level's list, so a setup that went through the whole list
        // instead of its argument would overwrite the first one's health.
        rig.Level.enemies = [first, second];
        // The same draw twice, so the difference between 11 and 25 can come only from the
        // difficulty, changed from 1 to 3 between the calls.
        var draws = new ScriptedRandom(12, 12) { Strict = true };
        rig.World.Random = draws;

        rig.World.Preferences.SetInt(LevelManager.DifficultyKey, 1);
        rig.Level.LevelSetup(first);
        Assert.Equal(11, first.HealthPoints);
        first.HealthPoints = 3;

        rig.World.Preferences.SetInt(LevelManager.DifficultyKey, 3);
        rig.Level.LevelSetup(second);
        Assert.Equal((3, 25), (first.HealthPoints, second.HealthPoints));
        Assert.Equal(2, draws.Draws);
    }

    [Fact]
    public void PointsAndKillsAreAddedToTheGameStateAndShown()
    {
        using var rig = new LevelRig();
        rig.Control.xPoints = 100;
        rig.Control.killedEnemies = 7;

        // The label is checked with no frame run in between, so `AddPoints` has to write it
        // itself. The totals are 100 + 25 + 0 = 125 points and 7 + 1 + 3 = 11 kills.
        rig.Level.AddPoints(25);
        Assert.Equal("125", rig.Level.pointsText!.Value);
        rig.Level.AddPoints(0);
        rig.Level.AddDeadBody(1);
        rig.Level.AddDeadBody(3);

        Assert.Equal(125, rig.Control.xPoints);
        Assert.Equal(11, rig.Control.killedEnemies);

        // Points changed elsewhere show on the next frame.
        rig.Control.xPoints = 40;
        rig.Control.healthPoints = 150;
        rig.Host.RunFrames(1);
        Assert.Equal("40", rig.Level.pointsText.Value);
        Assert.Equal("150/200", rig.Level.healthText!.Value);
    }

    [Fact]
    public void ReviveSilencesEnemyGunsForTwoSecondsAndASecondReviveWaitsForTheFirstWindow()
    {
        using var rig = new LevelRig();
        var level = rig.Level;
        Assert.True(level.enemyCanShoot);

        // `revived` is a request that the manager picks up on its next frame, hence the single
        // frame before the guns are checked.
        level.revived = true;
        rig.Host.RunFrames(1);
        Assert.False(level.enemyCanShoot);
        double started = rig.World.Time.GameTime;

        // A revive during the window does not lengthen it.
        rig.Host.RunFrames(60);
        level.revived = true;
        // Still measured from the first revive. Had the second one restarted the window, the 60
        // frames already run would push the elapsed time past 2.05.
        Assert.True(rig.Host.RunUntil(() => level.enemyCanShoot, 200));
        Assert.InRange(rig.World.Time.GameTime - started, 1.95, 2.05);
        // The second request must not be left pending, and the countdown must be back at its full
        // length, or the next window would open by itself or be cut short.
        Assert.False(level.revived);
        Assert.Equal(LevelManager.SafeWindowSeconds, level.invincibleTime);

        level.revived = true;
        rig.Host.RunFrames(1);
        Assert.False(level.enemyCanShoot);
        started = rig.World.Time.GameTime;
        Assert.True(rig.Host.RunUntil(() => level.enemyCanShoot, 200));
        Assert.InRange(rig.World.Time.GameTime - started, 1.95, 2.05);
    }

    /// <summary>
    /// The shield is up afterwards in both rows, so the clip last given to the effects source is
    /// what tells raising it from asking again.
    /// </summary>
    [Theory]
    [InlineData(false, "shield_on", true)]
    [InlineData(true, "shield_active", true)]
    public void ShieldRisesOnceAndAskingAgainOnlyPlaysTheAlreadyUpSound(bool alreadyUp, string sound, bool upAfter)
    {
        using var rig = new LevelRig();
        rig.Control.playerInvincibleOn = alreadyUp;

        rig.Level.AcivateShield();

        Assert.Equal(upAfter, rig.Control.playerInvincibleOn);
        Assert.Equal(sound, rig.Sound.efxSource!.Clip!.Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheShieldKeyRaisesTheShieldOnlyWhenThePlayerHoldsOne(bool holdsShield, bool raised)
    {
        using var rig = new LevelRig();
        rig.Control.shieldButtonOn = holdsShield;

        rig.World.Input.SetVirtualButton("Shield", true);
        rig.Host.RunFrames(1);

        Assert.Equal(raised, rig.Control.playerInvincibleOn);
        // The on-screen button follows the same flag as the key, so it is greyed out when there is
        // no shield to raise.
        Assert.Equal(holdsShield, rig.Level.shield!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void GunShopSoundPlaysOnceOnTheFirstFrameWithTheWeaponryOn()
    {
        using var rig = new LevelRig(start: false, build: r => r.Control.weaponryOn = true);
        rig.Start("Level0");
        Assert.True(rig.Level.played);
        Assert.Equal("gunshop", rig.Sound.efxSource!.Clip!.Name);
        Assert.True(rig.Level.gunShopAnim!.gameObject.ActiveSelf);

        // Clearing the clip makes a repeat visible: if the sound were played again in the next
        // five frames, the clip would no longer be null.
        rig.Sound.efxSource.Clip = null;
        rig.Host.RunFrames(5);
        Assert.Null(rig.Sound.efxSource.Clip);

        rig.Control.weaponryOn = false;
        rig.Host.RunFrames(1);
        Assert.False(rig.Level.gunShopAnim.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Either the player's own battle or an enemy near the companions closes the minimap and hides
    /// the button. Companions with nobody near them change nothing, as the third row shows.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "MinimapPopUp", "GunShopButtonShow")]
    [InlineData(true, false, false, "MinimapClose", "GunShopButtonHide")]
    [InlineData(false, true, false, "MinimapPopUp", "GunShopButtonShow")]
    [InlineData(false, true, true, "MinimapClose", "GunShopButtonHide")]
    [InlineData(true, true, false, "MinimapClose", "GunShopButtonHide")]
    public void MinimapAndGunShopButtonFollowTheFight(bool inBattle, bool companions, bool enemyNearCompanions, string minimap, string button)
    {
        using var rig = new LevelRig(start: false, build: r =>
        {
            r.Control.weaponryOn = true;
            if (companions)
            {
                var guns = r.World.CreateObject("CompanionGuns");
                // The guard below stands two units from these guns, inside their radius of 5. It
                // has a layer and a collider but no enemy script, so detection must work from
                // those alone.
                guns.Transform.Position = new System.Numerics.Vector3(100f, 100f, 0f);
                guns.AddComponent<CompanionAttackController>().detectEnemyRadius = 5f;
            }

            if (enemyNearCompanions)
            {
                var enemy = r.World.CreateObject("Guard");
                enemy.Layer = LayerMask.NameToLayer("Enemy");
                enemy.Transform.Position = new System.Numerics.Vector3(102f, 100f, 0f);
                enemy.AddComponent<CircleCollider2D>().Radius = 0.3f;
            }
        });
        rig.Start("Level0");

        rig.Level.inBattle = inBattle;
        // The companions' guns look around after the level manager has read them: the second frame shows it.
        rig.Host.RunFrames(2);

        Assert.Equal(minimap, rig.Level.minimap!.CurrentStateName);
        Assert.Equal(button, rig.Level.gunShopAnim!.CurrentStateName);
    }

    /// <summary>
    /// The rig has no speech bubble of its own, so the call must cope with having nothing to
    /// silence.
    /// </summary>
    [Fact]
    public void SkippingWithoutASpeechBubbleOnlyHidesTheSkipButton()
    {
        using var rig = new LevelRig();
        rig.Level.textSkipButton!.SetActive(true);

        rig.Level.SkipPlayerText();

        Assert.False(rig.Level.textSkipButton.ActiveSelf);
    }

    [Fact]
    public void TheSkipButtonShowsWhileABubbleSpeaksAndSkippingSilencesEveryBubble()
    {
        using var rig = new LevelRig();
        var speech = rig.Player.gameObject.CreateChild("Speech");
        speech.CreateChild("SkipAnchor");
        var player = speech.AddComponent<PlayerText>();
        speech.CreateChild("Bubble").AddComponent<TextMesh>();
        var companion = rig.World.CreateObject("CompanionBubble");
        var other = companion.AddComponent<CompanionText>();
        other.textComponent = companion.AddComponent<TextMesh>();
        // The level start gathers companion bubbles, but this one was made after it, so it has to
        // be listed by hand for the skip to reach it.
        rig.Level.companionTexts = [other];
        // The frame lets the manager find the player's bubble, which was also added after the
        // start.
        rig.Host.RunFrames(1);
        Assert.Same(player, rig.Level.playerText);

        player.speakOnEvent(["Hello."]);
        rig.Host.RunFrames(1);
        other.WaitTillSpeak("Right behind you.");
        Assert.True(rig.Level.textSkipButton!.ActiveSelf);

        rig.Level.SkipPlayerText();

        Assert.True(player.playerFinishedTalking);
        Assert.False(player.textComponent!.Enabled);
        Assert.False(other.textComponent.Enabled);
        Assert.False(other.compScriptPhrase);
        Assert.False(rig.Level.textSkipButton.ActiveSelf);
        // One more frame shows that the skip lasts: a bubble still counted as speaking would bring
        // the button back.
        rig.Host.RunFrames(1);
        Assert.False(rig.Level.textSkipButton.ActiveSelf);

        // A line left to run its time out takes the button with it.
        player.speakOnEvent(["Hello again."]);
        rig.Host.RunFrames(1);
        Assert.True(rig.Level.textSkipButton.ActiveSelf);
        // A tenth of a second beyond the phrase's own length, so the line has surely run out when
        // the bubble is checked.
        rig.Host.RunSeconds(PlayerText.PhraseSeconds + 0.1f);
        Assert.False(player.textComponent.Enabled);
        Assert.False(rig.Level.textSkipButton.ActiveSelf);
    }

    [Fact]
    public void CompanionsJoinAndLeaveInTheGameState()
    {
        using var rig = new LevelRig();

        rig.Level.SetCompanion(2);
        Assert.True(rig.Control.companionsAvailable[2]);
        rig.Level.DeleteCompanion(2);
        Assert.False(rig.Control.companionsAvailable[2]);

        // An index the game state has no slot for changes nothing.
        rig.Level.SetCompanion(9);
        rig.Level.DeleteCompanion(-1);
        Assert.All(rig.Control.companionsAvailable, Assert.False);
    }

    /// <summary>
    /// Nothing is in the world but the manager, so each step of its start and its frames must get
    /// by without the object it would normally use.
    /// </summary>
    [Fact]
    public void ALevelWithoutGameStateOrSpawnPointStartsWithoutCrashing()
    {
        using var host = new Engine.Platform.HeadlessHost();
        // `_` is a real variable here and not a discard, so it lives until the method ends. It is
        // disposed before `host`, as using variables are released in reverse order.
        using var _ = host.World.MakeCurrent();
        var level = host.World.CreateObject("LevelManager").AddComponent<LevelManager>();
        // A hero template is supplied on purpose: `player` staying null is then due to the missing
        // spawn point and not to a lack of anything to spawn.
        level.playerTemplate = new Template("Hero", root => root.AddComponent<Vexmire.Game.Player.PlayerController>());

        host.RunFrames(60);

        Assert.Null(level.player);
        // Without a game state there are no extra revives to add, so only the level's own two
        // remain.
        Assert.Equal(2, level.revivalAttempts);
        // These calls have no result to check; the test passes as long as none of them throws,
        // including setup with a null enemy.
        level.AddPoints(5);
        level.AddDeadBody(1);
        level.AcivateShield();
        level.ChangePlayerGun();
        level.LevelSetup(null!);
    }

    /// <summary>
    /// The ways a manager can be present or gone when `LevelManager.InScene` is asked for;
    /// `TheSceneLevelManagerIsFoundAsASceneSearchFindsIt` builds each one.
    /// </summary>
    public enum ManagerCase
    {
        None,
        One,
        Inactive,
        DestroyedWithTheScene,
        Replaced,
    }

    [Theory]
    [InlineData(ManagerCase.None, false)]
    [InlineData(ManagerCase.One, true)]
    [InlineData(ManagerCase.Inactive, false)]
    [InlineData(ManagerCase.DestroyedWithTheScene, false)]
    [InlineData(ManagerCase.Replaced, true)]
    public void TheSceneLevelManagerIsFoundAsASceneSearchFindsIt(ManagerCase setUp, bool found)
    {
        using var host = new Engine.Platform.HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var world = host.World;
        LevelManager Add(string name) => world.CreateObject(name).AddComponent<LevelManager>();
        switch (setUp)
        {
            case ManagerCase.One:
                Add("LevelManager");
                break;
            case ManagerCase.Inactive:
                Add("LevelManager").gameObject.SetActive(false);
                break;
            case ManagerCase.DestroyedWithTheScene:
                world.Destroy(Add("LevelManager").gameObject);
                // A frame runs after the destruction, so the search meets a manager that is gone
                // and not one about to go.
                host.RunFrames(1);
                break;
            case ManagerCase.Replaced:
                world.Destroy(Add("Old").gameObject);
                host.RunFrames(1);
                Add("New");
                break;
        }

        var searched = world.FindObjectOfType<LevelManager>();
        Assert.Equal(found, searched is not null);
        // Compares the instances themselves. When nothing is found both must be null, which rules
        // out a stale reference, and in the replaced case both must be the new manager.
        Assert.Same(searched, LevelManager.InScene);
    }
}
