using System.Numerics;
using Vexmire.Dev.WeaponRange;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.Player;

/// <summary>The hero from the real content, armed with every gun of the game, in the first level's room.</summary>
public sealed class WeaponPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static Engine.Core.World Start(string input, string scene = "Level1") => RealGame.Start(Content.Value, scene, input);

    [Fact]
    public void TheHeroHoldingFireShootsTheEnemyBesideHim()
    {
        var errors = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            // Errors only (a failing callback, a broken reference): warnings of tests running beside this one share
            // the log. The language tables are not this test's business: its catalog is not the shared one.
            if (level == LogLevel.Error && !message.Contains("ocale", StringComparison.Ordinal))
            {
                errors.Add(message);
            }
        }, thisThreadOnly: true);
        using var world = Start("1 Fire1=1");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        var inventory = hero.GetComponent<InventoryManager>()!;
        Assert.Equal(22, inventory.guns.Length);
        Assert.Single(inventory.guns, g => g!.ActiveSelf);
        var pistol = inventory.guns[0]!.GetComponent<Gun>()!;
        Assert.Equal(200, pistol.gunMaxDepreciation);
        Assert.Equal(5, pistol.bulletDamage);
        Assert.Equal(3f, pistol.attackRate);

        // The level's own crew, and whatever its spawners have already put out, would draw the aim and the shots:
        // clear them, so the target beside him is the one he fights.
        var crew = world.Find("Enemies");
        Assert.NotNull(crew);
        Assert.NotEmpty(world.FindObjectsOfType<Enemy>());
        world.Destroy(crew);
        foreach (var enemy in world.FindObjectsOfType<Enemy>())
        {
            world.Destroy(enemy.gameObject);
        }

        world.RunFrame(1f / 60f);
        Assert.DoesNotContain(level.enemyTargets, t => t is not null && t.SceneObject.IsAlive);

        var target = WeaponRig.Target(world, hero.transform.Position + new Vector3(3f, 0.6f, 0f));
        target.GetComponent<Engine.Physics.RigidBody2D>()!.BodyType = Engine.Physics.RigidbodyType2D.Static;
        for (int i = 0; i < 150; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(level.inBattle);
        Assert.Same(target.transform, hero.GetComponentInChildren<AttackController>()!.targetEnemy);
        // Fire opens 0.7 s in; a shot every 0.35 s after that, and the pistol's shots always hit.
        Assert.InRange(pistol.gunDepreciation, 5, 7);
        Assert.InRange(target.Hits.Count, 4, pistol.gunDepreciation);
        Assert.All(target.Hits, h => Assert.InRange(h, 3, 6));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void ThePowerShieldTakesAnEnemyShotAndTheHeroKeepsHisHealth()
    {
        using var world = Start("1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        var control = GlobalControl.control!;
        control.shieldButtonOn = true;
        level.AcivateShield();
        world.RunFrame(1f / 60f);
        var shield = hero.shield!.GetComponent<Shield>()!;
        world.RunFrame(1f / 60f);
        Assert.True(shield.gameObject.ActiveSelf);

        world.Preferences.SetInt("difficulty", 2);
        var shot = world.Instantiate(Content.Value.Catalog.Templates["Enemies/Bullets/Pistol"], hero.transform.Position + new Vector3(0.2f, 0.7f, 0f), Quaternion.Identity);
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.False(shot.IsAlive);
        Assert.Equal(200, control.healthPoints);
        // 3 to 6, and normal difficulty adds 5.
        Assert.InRange(shield.healthPoints, 200 - 11, 200 - 8);
    }

    [Fact]
    public void InTheWeaponRangeTheHeroOwnsEveryGunAndTriesThemOnTheDummies()
    {
        using var world = Start("""
            1   Fire1=1
            90  tap=ChangeGun
            150 tap=ChangeGun
            """, "WeaponRange");
        using var _ = world.MakeCurrent();
        for (int i = 0; i < 200; i++)
        {
            world.RunFrame(1f / 60f);
        }

        var control = GlobalControl.control!;
        Assert.All(control.gunsAvailable, Assert.True);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        Assert.Equal(2, hero.GetComponent<InventoryManager>()!.activeGun);
        var dummies = world.FindObjectsOfType<TargetDummy>();
        Assert.Equal(9, dummies.Count);
        Assert.Contains(dummies, d => d.TotalDamage > 0);
        var image = world.FindObjectOfType<GunIventoryImage>()!.GetComponent<Engine.UI.Image>()!;
        Assert.Same(hero.GetComponent<InventoryManager>()!.guns[2]!.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite, image.Sprite);
    }
    /// <summary>
    /// Flames fired from the far side of the cryo bay's south wall at a hero standing behind it: the wall takes
    /// every one. (The enemy flame had no body of its own, so it never heard the static walls and burnt through.)
    /// </summary>
    [Fact]
    public void EnemyFlamesStopAtTheWall()
    {
        using var world = Start("1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        world.Destroy(world.Find("Enemies")!);
        hero.transform.Position = new Vector3(3f, -10.8f, 0f);
        var flame = Content.Value.Catalog.Templates["Enemies/Bullets/Flame"];
        float reached = float.NegativeInfinity;
        for (int shot = 0; shot < 8; shot++)
        {
            var fire = world.Instantiate(flame, new Vector3(3f, -13.4f, 0f), Mathf.RotationZ(90f));
            for (int i = 0; i < 45 && fire.IsAlive; i++)
            {
                world.RunFrame(1f / 60f);
                if (fire.IsAlive)
                {
                    reached = MathF.Max(reached, fire.Transform.Position.Y);
                }
            }
        }

        // The wall's row spans y -12.5 to -11.5; the hero's feet stand at -10.8.
        Assert.True(reached < -11.3f, $"a flame reached y {reached:0.00}");
        Assert.Equal(200, GlobalControl.control!.healthPoints);
    }

    /// <summary>The captain's last-phase shield lets his own shots out, and still stops the hero's.</summary>
    [Fact]
    public void TheCaptainsShieldLetsHisOwnShotsThrough()
    {
        using var world = Start("1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        world.Destroy(world.Find("Enemies")!);
        // Out of the way of both shots.
        world.FindObjectOfType<LevelManager>()!.player!.transform.Position = new Vector3(2f, -11f, 0f);
        var captain = world.Instantiate(Content.Value.Catalog.Templates["Enemies/Captain"], new Vector3(7f, -8f, 0f), Quaternion.Identity);
        var shield = captain.GetComponentInChildren<Shield>(includeInactive: true)!;
        shield.gameObject.SetActive(true);
        world.RunFrame(1f / 60f);
        int full = shield.healthPoints;

        var own = world.Instantiate(Content.Value.Catalog.Templates["Enemies/Bullets/Pistol"], shield.transform.Position, Quaternion.Identity);
        var heros = world.Instantiate(Content.Value.Catalog.Templates["Bullets/Pistol"], shield.transform.Position + new Vector3(0f, 3f, 0f), Mathf.RotationZ(-90f));
        for (int i = 0; i < 20; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(own.IsAlive, "the captain's own shot died in his shield");
        Assert.True(own.Transform.Position.X > shield.transform.Position.X + 1.5f);
        Assert.False(heros.IsAlive);
        Assert.True(shield.healthPoints < full, "the hero's shot did not reach the shield");
    }

    /// <summary>
    /// A dead hero lies still with fire, shield and gun change held: no shot, no aim, no shield, no other gun, and
    /// no gun in sight. After the revive the same held fire shoots again.
    /// </summary>
    [Fact]
    public void ADeadHeroNeitherShootsNorAimsNorShieldsNorChangesGuns()
    {
        using var world = Start("""
            1   Fire1=1
            80  tap=ChangeGun
            81  Shield=1
            """);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        var control = GlobalControl.control!;
        control.gunsAvailable[1] = true;
        control.shieldButtonOn = true;
        var aim = hero.GetComponentInChildren<AttackController>()!;
        var pistol = hero.GetComponent<InventoryManager>()!.guns[0]!.GetComponent<Gun>()!;
        world.Destroy(world.Find("Enemies")!);
        foreach (var enemy in world.FindObjectsOfType<Enemy>())
        {
            world.Destroy(enemy.gameObject);
        }

        var target = WeaponRig.Target(world, hero.transform.Position + new Vector3(3f, 0.6f, 0f));
        target.GetComponent<Engine.Physics.RigidBody2D>()!.BodyType = Engine.Physics.RigidbodyType2D.Static;
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(pistol.gunDepreciation > 0, "the living hero never fired");
        hero.hitPlayer(control.healthPoints);
        Assert.True(hero.IsDead);
        int shots = pistol.gunDepreciation;
        int hits = target.Hits.Count;
        var aimAtDeath = aim.transform.Rotation;
        target.transform.Position = hero.transform.Position + new Vector3(0f, -3f, 0f);
        for (int i = 0; i < 120; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.Equal(shots, pistol.gunDepreciation);
        Assert.Equal(hits, target.Hits.Count);
        Assert.Equal(aimAtDeath, aim.transform.Rotation);
        Assert.False(aim.gameObject.ActiveInHierarchy, "the gun floats over the body");
        Assert.Equal(0, control.activatedGun);
        Assert.False(control.playerInvincibleOn);
        Assert.False(hero.shield!.ActiveSelf);

        control.healthPoints = control.maxHealthPoints;
        hero.Revive();
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(aim.gameObject.ActiveInHierarchy);
        Assert.True(pistol.gunDepreciation > shots, "the revived hero cannot fire");
    }

    /// <summary>
    /// Corridors and rooms, the hero pressed against the wall above him: the gun sits above his feet, so it must
    /// not reach into that wall, or every shot along the corridor dies where it starts.
    /// </summary>
    [Theory]
    [InlineData("Level2", 10f, -19f)]
    [InlineData("Level1", 15f, -8f)]
    [InlineData("Level1", 22f, -18f)]
    public void TheHeroAgainstTheWallAboveShootsAlongIt(string scene, float x, float y)
    {
        using var world = Start("""
            1   Vertical=1
            40  Horizontal=1 Fire1=1
            """, scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        world.Destroy(world.Find("Enemies")!);
        foreach (var enemy in world.FindObjectsOfType<Enemy>())
        {
            world.Destroy(enemy.gameObject);
        }

        hero.transform.Position = new Vector3(x, y, 0f);
        var starts = new Dictionary<Bullet, Vector3>();
        float farthest = 0f;
        for (int i = 0; i < 200; i++)
        {
            world.RunFrame(1f / 60f);
            foreach (var bullet in world.FindObjectsOfType<Bullet>())
            {
                if (!starts.TryGetValue(bullet, out var start))
                {
                    starts[bullet] = bullet.transform.Position;
                    continue;
                }

                farthest = MathF.Max(farthest, Vector3.Distance(start, bullet.transform.Position));
            }
        }

        Assert.NotEmpty(starts);
        Assert.True(farthest >= 3f, $"the shots flew {farthest:0.00} units at most; hero at {hero.transform.Position}");
    }
}
