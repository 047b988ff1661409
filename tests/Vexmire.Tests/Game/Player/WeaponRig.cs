/*
 * Gives weapon tests an armed hero in a small level built in code. The constructor hands LevelRig
 * one callback for the scene and one, DecorateHero, that arms the hero; Start then loads the
 * level, so Hero, Inventory, Holder and GunAt are for use after it. RunFrames moves the game on,
 * and Dispose ends the level rig underneath. The static builders for bullets, targets and walls
 * need no rig, only a World where they place an object, so tests on real content can use them too.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Player;

/// <summary>
/// The level rig with an armed hero: a gun holder aiming at enemies, one gun object per slot under it (each with a
/// muzzle child), the inventory on the hero, a HUD gun image, and bullet templates built in code.
/// </summary>
internal sealed class WeaponRig : IDisposable
{
    /// <summary>
    /// These are layer indexes, not masks. A mask is made by shifting, as whatIsEnemy does below: 1
    /// &lt;&lt; 9 is 512.
    /// </summary>
    public const int EnemyLayer = 9;
    public const int BulletLayer = 10;
    public const int EnemyBulletLayer = 11;
    public const int WallLayer = 12;
    public const int ShieldLayer = 15;

    /// <summary>
    /// The callbacks adjust the defaults: configure runs once for each gun, aim once for the gun
    /// holder, and scene adds objects while the level is built.
    /// </summary>
    public WeaponRig(int gunSlots = 1, Action<Gun>? configure = null, Action<AttackController>? aim = null, Action<WeaponRig>? scene = null)
    {
        // The start is held back so that DecorateHero can be assigned first. The builder takes its
        // world from r because the Level property is set only when this constructor call has
        // returned.
        Level = new LevelRig(start: false, build: r =>
        {
            var image = r.World.CreateObject("GunImage");
            image.AddComponent<Image>();
            GunImage = image.AddComponent<GunIventoryImage>();
            scene?.Invoke(this);
        });
        Level.DecorateHero = hero =>
        {
            var player = hero.GetComponent<PlayerController>()!;
            player.gunBrokeText = new Template("Texts/GunBroke", o => o.AddComponent<EffectMark>());
            var inventory = hero.AddComponent<InventoryManager>();
            player.inventoryManager = inventory;
            var holder = hero.CreateChild("GunHolder");
            holder.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0f);
            var attack = holder.AddComponent<AttackController>();
            attack.player = player;
            attack.playerBody = hero;
            attack.playerTransform = hero.Transform;
            attack.detectEnemyRadius = 10f;
            attack.whatIsEnemy = 1 << EnemyLayer;
            attack.rotationSpeed = 1000f;
            aim?.Invoke(attack);
            inventory.guns = new SceneObject?[gunSlots];
            for (int n = 0; n < gunSlots; n++)
            {
                var gunObject = holder.CreateChild("Gun" + n);
                gunObject.AddComponent<SpriteRenderer>().Sprite = new Sprite("gun" + n, 14, 6, Vector2.Zero);
                var muzzle = gunObject.CreateChild("Muzzle");
                // The muzzle is nested under the gun and the holder, so it swings round with them
                // as the holder aims.
                muzzle.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
                muzzle.AddComponent<SpriteRenderer>();
                var gun = gunObject.AddComponent<Gun>();
                // The number equals the slot index, so GunAt(n) finds the gun numbered n unless
                // configure changes it.
                gun.gunNumber = n;
                gun.gunType = GunType.gun;
                gun.timeBetweenShots = 0.25f;
                gun.gunMaxDepreciation = 200;
                gun.projectileRB = PlainBullet;
                // Runs after the gun's defaults so that a test can override them.
                configure?.Invoke(gun);
                inventory.guns[n] = gunObject;
            }
        };
    }

    /// <summary>A shot that only flies: it has no impact effect.</summary>
    public static Template PlainBullet { get; } = BulletTemplate("Bullets/Plain", BulletType.bullet);

    public LevelRig Level { get; }

    public World World => Level.World;

    public GlobalControl Control => Level.Control;

    /// <summary>
    /// Null until the build callback has made the HUD image.
    /// </summary>
    public GunIventoryImage GunImage { get; private set; } = null!;

    public PlayerController Hero => Level.Player;

    public InventoryManager Inventory => Hero.GetComponent<InventoryManager>()!;

    public AttackController Holder => Hero.GetComponentInChildren<AttackController>()!;

    /// <summary>
    /// Throws when n is outside the slots the rig was made with.
    /// </summary>
    public Gun GunAt(int n) => Inventory.guns[n]!.GetComponent<Gun>()!;

    /// <summary>Loads the level, runs its first frame and lets the hero shoot.</summary>
    public WeaponRig Start(bool canShoot = true)
    {
        Level.Start("Level0");
        // Set after the level has started, because the hero is only there to be found from then
        // on.
        Hero.canShoot = canShoot;
        return this;
    }

    public void RunFrames(int n) => Level.Host.RunFrames(n);

    /// <summary>
    /// Only the tag "Bullet" gives the player's bullet layer; any other tag lands on the enemy
    /// bullet layer. Since configure runs last, it can replace the defaults, as the shield tests do
    /// with a speed of 0 to keep a bullet in place.
    /// </summary>
    public static Template BulletTemplate(string name, BulletType kind, Action<Bullet>? configure = null, string tag = "Bullet") =>
        new(name, root =>
        {
            root.Tag = tag;
            root.Layer = tag == "Bullet" ? BulletLayer : EnemyBulletLayer;
            root.AddComponent<RigidBody2D>();
            root.AddComponent<CircleCollider2D>().IsTrigger = true;
            root.GetComponent<CircleCollider2D>()!.Radius = 0.05f;
            var bullet = root.AddComponent<Bullet>();
            bullet.bulletType = kind;
            bullet.myRB = root.GetComponent<RigidBody2D>();
            // Damage is drawn from this range, so a scripted draw such as 4 has to fit within it.
            bullet.minHitPoints = 3;
            bullet.maxHitPoints = 6;
            bullet.projectileSpeed = 240f;
            configure?.Invoke(bullet);
        });

    /// <summary>A minimal enemy at <paramref name="at"/>, on the enemy layer, listed as a target when it starts.</summary>
    public static TestTarget Target(World world, Vector3 at, string name = "Target", bool body = true)
    {
        var obj = world.CreateObject(name);
        obj.Tag = "Enemy";
        obj.Layer = EnemyLayer;
        obj.Transform.Position = at;
        // Without a body, TestTarget finds nothing to push and skips the knock-back, but still
        // takes the hit.
        if (body)
        {
            var rb = obj.AddComponent<RigidBody2D>();
            rb.LinearDrag = 0f;
        }

        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        // The target joins the level's enemyTargets in OnStart, so a frame must run before the
        // hero can aim at it.
        return obj.AddComponent<TestTarget>();
    }

    /// <summary>A solid wall box tagged "Walls".</summary>
    public static SceneObject Wall(World world, Vector3 at, Vector2 size)
    {
        var wall = world.CreateObject("Wall");
        wall.Tag = "Walls";
        wall.Layer = WallLayer;
        wall.Transform.Position = at;
        // A static body keeps the wall in place when something hits it.
        wall.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Static;
        wall.AddComponent<BoxCollider2D>().Size = size;
        return wall;
    }

    public void Dispose() => Level.Dispose();
}
