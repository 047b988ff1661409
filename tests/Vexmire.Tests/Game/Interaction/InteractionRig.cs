using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Interaction;

/// <summary>
/// A small level for usable objects and doors: the level rig's hero and HUD, a label and floating-text template,
/// the hero's speech as a test double, and an inventory with one gun in hand. Objects are placed beside the hero
/// or far away; a visit is moving the object next to him and stepping until the next proximity test.
/// </summary>
internal sealed class InteractionRig : IDisposable
{
    public const string DoorController = """
        { "defaultState": "Closed", "parameters": { "isOpening": "bool", "isOpened": "bool", "isLocked": "bool" },
          "states": { "Closed": {}, "Open": {}, "CaptainsLogAnim": {}, "HealthBarHealthAnim": {}, "UI_UpdateAnimation": {},
                      "UIText_UpdateAnimation": {}, "GunDescriptionPanelUp": {}, "GunDescriptionPanelDown": {},
                      "RedHeal": {}, "GreenHeal": {} } }
        """;

    public static readonly Vector3 FarAway = new(60f, 60f, 0f);

    private static readonly AnimatorController Controller = AnimatorController.Parse(DoorController, "test", "door");

    public InteractionRig()
    {
        Rig = new LevelRig("Level1", build: r =>
        {
            r.Level.firstAidPoint = new Template("Texts/FirstAidPoint", root => root.CreateChild("Text").AddComponent<TextMesh>());
            r.Level.gunFixedVFX = new Template("Effects/GunFixed", root => root.AddComponent<EffectMark>());
            r.Level.gunDescriptionPanelAnim = Animated(r.World.CreateObject("GunDescriptionPanel"));
            r.Level.healthBar = r.World.CreateObject("HealthBar");
            Animated(r.Level.healthBar);
            var bubble = r.World.CreateObject("PlayerText");
            Speech = bubble.AddComponent<TestPlayerSpeech>();
            var text = bubble.AddComponent<TextMesh>();
            text.Enabled = false;
            Speech.TextRenderer = text;
            var inventoryObject = r.World.CreateObject("Inventory");
            var gunObject = inventoryObject.CreateChild("Gun0");
            GunInHand = gunObject.AddComponent<Gun>();
            GunInHand.timeBetweenShots = 0.3f;
            Inventory = inventoryObject.AddComponent<InventoryManager>();
            Inventory.guns = [gunObject];
        });

        using var _ = World.MakeCurrent();
        // The pick-up countdown keeps pickups shut for roughly the first 70 frames of a run.
        Run(80);
    }

    public LevelRig Rig { get; }

    public World World => Rig.World;

    public TestPlayerSpeech Speech { get; private set; } = null!;

    public Gun GunInHand { get; private set; } = null!;

    public InventoryManager Inventory { get; private set; } = null!;

    public PlayerController Hero => Rig.Player;

    public LevelManager Level => Rig.Level;

    public Vector3 Beside => Hero.transform.Position + new Vector3(1f, 0f, 0f);

    /// <summary>The label template: a text mesh among its children.</summary>
    public Template Label { get; } = new("World/Label", root => root.CreateChild("Text").AddComponent<TextMesh>());

    public static Animator Animated(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller;
        return animator;
    }

    public void Run(int frames) => Rig.Host.RunFrames(frames);

    /// <summary>A usable object of <paramref name="kind"/>, far from the hero until visited.</summary>
    public IteractController Usable(IteractObject kind, Action<IteractController>? configure = null, Action<SceneObject>? build = null)
    {
        var obj = World.CreateObject(kind.ToString());
        obj.Transform.Position = FarAway;
        obj.AddComponent<SpriteRenderer>();
        build?.Invoke(obj);
        var usable = obj.AddComponent<IteractController>();
        usable.iteractObject = kind;
        usable.arrowVFX = Label;
        usable.detectPlayerRadius = 2f;
        configure?.Invoke(usable);
        Run(1);
        return usable;
    }

    /// <summary>A door at <paramref name="at"/> with its animator, opened by the player, companions and enemies.</summary>
    public Gates Door(Vector3 at, int number = 0, bool locked = false, GatesType type = GatesType.gates)
    {
        var obj = World.CreateObject("Door");
        obj.Transform.Position = at;
        obj.AddComponent<SpriteRenderer>();
        Animated(obj);
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 1f);
        var doorway = obj.AddComponent<BoxCollider2D>();
        doorway.Size = new Vector2(2f, 3f);
        doorway.IsTrigger = true;
        var door = obj.AddComponent<Gates>();
        door.gatesType = type;
        door.gateNumber = number;
        door.gateLocked = locked;
        door.whoIsSomeone = LayerMask.GetMask("Player", "Enemy", "Companion");
        door.gateMarker = new Template("World/GateMarker", root => root.AddComponent<EffectMark>());
        Run(1);
        return door;
    }

    /// <summary>Moves the object next to the hero and steps past the next proximity test.</summary>
    public void Visit(Component usable)
    {
        usable.transform.Position = Beside;
        Run(5);
    }

    public void Leave(Component usable)
    {
        usable.transform.Position = FarAway;
        Run(5);
    }

    public void Dispose() => Rig.Dispose();
}
