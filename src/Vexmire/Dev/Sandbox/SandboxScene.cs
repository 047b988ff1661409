/*
 * Registers a demo scene and builds it object by object when the world asks for it. Build makes
 * the camera and room first, then the pad, hero and crate, and keeps references to the parts that
 * others need. The camera's follower is added only once the hero exists, and the pad's trigger,
 * the crate's body and its trail go to BuildUi last, so the controls and the status text can act
 * on them. Sprites and music from the content are optional: what is not loaded is skipped or
 * replaced by the sandbox's own drawings.
 */
using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Sandbox;

/// <summary>
/// "Sandbox": a room built in code that shows the engine's layers at work: tiles and walls, a walking animated
/// hero, a pad that logs contacts, a crate pushed by a force, particles, a trail, a world text, and a UI with a
/// button, texts, a slider, a toggle, an input field and the on-screen joystick.
/// </summary>
public static class SandboxScene
{
    public const string Name = "Sandbox";

    /// <summary>
    /// Whole tiles from the centre to the last floor tile: the floor runs from -11 to 11 and -6 to
    /// 6, which is 23 by 13 tiles, with walls one step further out. Colliders, tiles and outline
    /// are computed from these two values, but the pad, crate and cast have fixed positions that
    /// must be checked if the room shrinks.
    /// </summary>
    private const int HalfWidth = 11;
    private const int HalfHeight = 6;

    /// <summary>Registers the scene with <paramref name="world"/>'s scenes.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>Builds the scene into <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(0x1a, 0x1c, 0x2c);

        BuildRoom(world);

        var pad = world.CreateObject("Pad");
        pad.Transform.Position = new Vector3(5, 2, 0);
        var padRenderer = pad.AddComponent<SpriteRenderer>();
        padRenderer.Sprite = SandboxArt.Pad;
        // Orders in the room step upward from the floor at -10 through the pad at -8, the walls at
        // -5, the outline at -4 and the crate's trail at -1, so the pad shows over the floor
        // tiles.
        padRenderer.SortingOrder = -8;
        var trigger = pad.AddComponent<SandboxTrigger>();
        pad.AddComponent<CircleCollider2D>().Radius = 0.5f;
        // As a trigger the circle reports contacts to SandboxTrigger without blocking the hero or
        // the crate.
        pad.GetComponent<CircleCollider2D>()!.IsTrigger = true;

        var hero = world.CreateObject("Hero");
        hero.Tag = "Player";
        var heroRenderer = hero.AddComponent<SpriteRenderer>();
        heroRenderer.Sprite = SandboxArt.HeroWalk[0];
        heroRenderer.SortingOrder = 1;
        var heroBody = hero.AddComponent<RigidBody2D>();
        // Without this, off-centre hits against the crate or walls would turn the hero over.
        heroBody.FreezeRotation = true;
        // Radius and upward offset are equal, so the circle reaches from the pivot at the feet to
        // 0.6 above it. Only the lower part of the hero collides, and the upper body can overlap a
        // wall picture.
        var feet = hero.AddComponent<CircleCollider2D>();
        feet.Radius = 0.3f;
        feet.Offset = new Vector2(0, 0.3f);
        var walker = hero.AddComponent<SandboxWalker>();
        // The content's hero walks when the sprites are loaded; the sandbox's own drawing stands in otherwise.
        var contentWalk = Enumerable.Range(0, 4).Select(i => ContentSprite(world, $"hero/walk_{i}")).ToArray();
        // All four frames or none: a single missing one keeps the drawn set in the walker, so no
        // null reaches walkFrames and the two styles never mix in one walk.
        if (contentWalk.All(s => s is not null))
        {
            walker.walkFrames = contentWalk!;
            heroRenderer.Sprite = contentWalk[0];
        }

        heroRenderer.SortingLayer = "Characters";
        var dust = hero.CreateChild("Dust");
        var dustEmitter = dust.AddComponent<ParticleEmitter>();
        // The emitter waits for SandboxWalker, which finds it through the hero's children and
        // emits one particle on every sixth frame while walking. Moving it out of the hero's
        // hierarchy would end the dust.
        dustEmitter.PlayOnStart = false;
        dustEmitter.SpeedMin = 0.2f;
        dustEmitter.SpeedMax = 0.6f;
        dustEmitter.StartColor = Color.FromBytes(0x94, 0xb0, 0xc2, 200);
        dustEmitter.EndColor = Color.FromBytes(0x94, 0xb0, 0xc2, 0);
        dustEmitter.SortingOrder = 0;
        var label = hero.CreateChild("Label");
        label.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        var labelText = label.AddComponent<TextMesh>();
        labelText.Text = "hero";
        labelText.SortingOrder = 5;
        labelText.Color = Color.FromBytes(0xff, 0xcd, 0x75);

        var crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(-4, -2, 0);
        var crateRenderer = crate.AddComponent<SpriteRenderer>();
        crateRenderer.Sprite = SandboxArt.Crate;
        var crateBody = crate.AddComponent<RigidBody2D>();
        // Drag is what brings the crate to rest after a push, as nothing else here brakes it apart
        // from contacts.
        crateBody.LinearDrag = 1.5f;
        crateBody.AngularDrag = 2f;
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var body = crate.AddComponent<SandboxPushedBody>();
        var trail = crate.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartColor = Color.FromBytes(0xef, 0x7d, 0x57, 200);
        trail.SortingOrder = -1;
        // This emitter sits on the crate itself because Push looks for it there with GetComponent
        // and asks for 12 particles per push.
        var burst = crate.AddComponent<ParticleEmitter>();
        burst.PlayOnStart = false;
        burst.StartColor = Color.FromBytes(0xff, 0xcd, 0x75);
        burst.EndColor = Color.FromBytes(0xb1, 0x3e, 0x53, 0);
        burst.SortingOrder = 2;
        // Starts the crate off with an impulse of about 7, up and to the right, so the trail and
        // the speed readout have something to show before the first push.
        crateBody.AddForce(new Vector2(6f, 3.6f), ForceMode2D.Impulse);

        var follow = cameraObject.AddComponent<SandboxCameraFollow>();
        follow.target = hero.Transform;

        var outline = world.CreateObject("Outline");
        var line = outline.AddComponent<LineRenderer>();
        line.Loop = true;
        // Tiles are centred on whole units, so the floor ends half a unit past the last one, at
        // 11.5 and 6.5. Loop joins the fourth corner back to the first.
        line.SetPositions([new(-HalfWidth - 0.5f, -HalfHeight - 0.5f, 0), new(HalfWidth + 0.5f, -HalfHeight - 0.5f, 0), new(HalfWidth + 0.5f, HalfHeight + 0.5f, 0), new(-HalfWidth - 0.5f, HalfHeight + 0.5f, 0)]);
        line.Color = Color.FromBytes(0x41, 0xa6, 0xf6, 160);
        line.SortingOrder = -4;

        // A line-up of the content's characters, drawn from the packed atlas.
        string[] cast = ["crew_guard/idle_0", "crew_officer/idle_0", "crew_tech/idle_0", "crawler/idle_0", "companion_chris/idle_0", "companion_rich/idle_0"];
        for (int i = 0; i < cast.Length; i++)
        {
            // A missing sprite leaves a gap, as positions come from the index: the first figure
            // stands at x = -9 and the sixth at -9 + 5 * 1.5 = -1.5.
            if (ContentSprite(world, cast[i]) is not { } sprite)
            {
                continue;
            }

            var figure = world.CreateObject(cast[i].Split('/')[0]);
            figure.Transform.Position = new Vector3(-9 + (i * 1.5f), 4.2f, 0);
            var r = figure.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingLayer = "Characters";
            r.FlipX = i % 2 == 1;
        }

        if (world.Assets.Get<AudioClip>("ambient_1") is { } music)
        {
            var player = world.CreateObject("Music").AddComponent<AudioSource>();
            player.Clip = music;
            player.Loop = true;
            player.Volume = 0.5f;
            player.PlayOnStart = true;
        }

        BuildUi(world, trigger, body, trail);
    }

    private static Sprite? ContentSprite(World world, string name) => world.Assets.Sprites.GetValueOrDefault(name);

    private static void BuildRoom(World world)
    {
        var room = world.CreateObject("Room");
        // One long box per wall: the tiles are only pictures.
        int walls = world.Project.LayerIndex("Walls");
        foreach (var (centre, size) in new (Vector2, Vector2)[]
        {
            (new(0, HalfHeight + 1), new(2 * HalfWidth + 3, 1)),
            (new(0, -HalfHeight - 1), new(2 * HalfWidth + 3, 1)),
            (new(HalfWidth + 1, 0), new(1, 2 * HalfHeight + 3)),
            (new(-HalfWidth - 1, 0), new(1, 2 * HalfHeight + 3)),
        })
        {
            var wall = room.CreateChild("WallCollider");
            wall.Tag = "Walls";
            // A negative index means the project has no "Walls" layer; the collider then falls
            // back to layer 0 and still blocks.
            wall.Layer = walls < 0 ? 0 : walls;
            wall.Transform.LocalPosition = new Vector3(centre, 0);
            wall.AddComponent<BoxCollider2D>().Size = size;
        }

        // Covers the floor plus the ring of walls, 25 by 15 tiles. A tile is wall when either
        // coordinate lies on the ring, so x = 12 is wall at any y, while (11, 6) is still floor.
        for (int y = -HalfHeight - 1; y <= HalfHeight + 1; y++)
        {
            for (int x = -HalfWidth - 1; x <= HalfWidth + 1; x++)
            {
                bool wall = Math.Abs(x) == HalfWidth + 1 || Math.Abs(y) == HalfHeight + 1;
                var tile = room.CreateChild(wall ? "Wall" : "Floor");
                tile.Transform.LocalPosition = new Vector3(x, y, 0);
                if (wall)
                {
                    tile.Tag = "Walls";
                }

                var r = tile.AddComponent<SpriteRenderer>();
                r.Sprite = wall ? SandboxArt.Wall : SandboxArt.Floor;
                r.SortingOrder = wall ? -5 : -10;
            }
        }
    }

    /// <summary>
    /// Positions are insets from the corner an element is anchored to, with Y pointing up, so
    /// elements at the top use negative Y. Later steps depend on earlier ones: the HUD component
    /// must exist before the ring is handed to it at the end.
    /// </summary>
    private static void BuildUi(World world, SandboxTrigger pad, SandboxPushedBody crate, TrailRenderer trail)
    {
        var events = world.CreateObject("EventSystem");
        var eventSystem = events.AddComponent<EventSystem>();

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = 5;
        canvasObject.AddComponent<Canvas>();

        var title = Element(canvasObject, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -6), new Vector2(400, 18));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Vexmire sandbox · песочница · αμμοδοχείο";
        titleText.Wrap = false;
        titleText.Color = Color.FromBytes(0xf4, 0xf4, 0xf4);

        var status = Element(canvasObject, "Status", new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -26), new Vector2(300, 36));
        var statusText = status.AddComponent<Text>();
        statusText.Color = Color.FromBytes(0x94, 0xb0, 0xc2);
        var hud = canvasObject.AddComponent<SandboxHud>();
        hud.status = statusText;
        hud.pad = pad;
        hud.crate = crate;

        var button = Element(canvasObject, "PushButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(72, 28));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = SandboxArt.Panel;
        var pushButton = button.AddComponent<Button>();
        // The call finds its method by name, and the compiler does not match the 6f against Push's
        // parameter. A change to that signature has to be repeated here.
        pushButton.OnClick.Add(new UiCall(crate.gameObject, nameof(SandboxPushedBody.Push), 6f));
        var click = button.AddComponent<AudioSource>();
        click.Clip = AudioClip.FromPcm(Blip());
        pushButton.Clicked += () => click.Play();
        // Anchors from zero to one with no extra size make the label cover the whole button, so
        // the centred text follows the button's size.
        var buttonLabel = Element(button, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var buttonText = buttonLabel.AddComponent<Text>();
        buttonText.Value = "Push";
        buttonText.Alignment = TextAlignment.MiddleCenter;
        buttonText.Color = Color.FromBytes(0xff, 0xcd, 0x75);
        eventSystem.FirstSelected = button;

        // The bottom row is laid out by hand from the right edge: the push button takes 12 to 84,
        // this toggle 92 to 120 and the fire button 132 to 160. Widening one means moving those to
        // its left.
        var toggleObject = Element(canvasObject, "TrailToggle", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-92, 12), new Vector2(28, 28));
        var toggleImage = toggleObject.AddComponent<Image>();
        toggleImage.Sprite = SandboxArt.Panel;
        var toggle = toggleObject.AddComponent<Toggle>();
        var check = Element(toggleObject, "Check", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 12));
        var checkImage = check.AddComponent<Image>();
        checkImage.Color = Color.FromBytes(0x38, 0xb7, 0x64);
        // The mark lies on top of the toggle, so it must let pointer hits through to the control
        // beneath.
        checkImage.RaycastTarget = false;
        toggle.Checkmark = checkImage;
        // Shows the box ticked without raising ValueChanged, so the trail's Emitting is first
        // written when the user flips the toggle.
        toggle.SetIsOnWithoutNotify(true);
        toggle.ValueChanged += on => trail.Emitting = on;

        var sliderObject = Element(canvasObject, "Volume", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -10), new Vector2(90, 10));
        var sliderBack = sliderObject.AddComponent<Image>();
        sliderBack.Color = Color.FromBytes(0x33, 0x3c, 0x57);
        var fill = Element(sliderObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Color.FromBytes(0x41, 0xa6, 0xf6);
        fillImage.RaycastTarget = false;
        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.ValueChanged += v => AudioListener.Volume = v;
        // The handler is already attached, so the silent setter matters: building the scene moves
        // the slider to full without writing the listener's volume.
        slider.SetValueWithoutNotify(1f);

        var fieldObject = Element(canvasObject, "NameField", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-10, -26), new Vector2(90, 20));
        var fieldBack = fieldObject.AddComponent<Image>();
        fieldBack.Color = Color.FromBytes(0x1a, 0x1c, 0x2c, 220);
        // A negative size on a stretched element makes it smaller than its parent: the text is 90
        // - 6 = 84 wide. The placeholder uses the same numbers so that both begin at the same
        // spot.
        var fieldTextObject = Element(fieldObject, "Text", Vector2.Zero, Vector2.One, new Vector2(3, 0), new Vector2(-6, 0));
        var fieldText = fieldTextObject.AddComponent<Text>();
        fieldText.Alignment = TextAlignment.MiddleLeft;
        fieldText.Wrap = false;
        var placeholderObject = Element(fieldObject, "Placeholder", Vector2.Zero, Vector2.One, new Vector2(3, 0), new Vector2(-6, 0));
        var placeholder = placeholderObject.AddComponent<Text>();
        placeholder.Value = "name…";
        placeholder.Alignment = TextAlignment.MiddleLeft;
        placeholder.Color = Color.FromBytes(0x56, 0x6c, 0x86);
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 10;
        field.Validation = CharacterValidation.Name;

        var stick = Element(canvasObject, "Joystick", new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(56, 56));
        var stickImage = stick.AddComponent<Image>();
        stickImage.Sprite = SandboxArt.Pad;
        stickImage.Color = Color.White.WithAlpha(0.6f);
        var knob = Element(stick, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Sprite = SandboxArt.Knob;
        knobImage.RaycastTarget = false;
        var joystick = stick.AddComponent<VirtualJoystick>();
        joystick.Background = stick.GetComponent<RectTransform>();
        joystick.Handle = knob.GetComponent<RectTransform>();

        var fire = Element(canvasObject, "FireButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-132, 12), new Vector2(28, 28));
        var fireImage = fire.AddComponent<Image>();
        fireImage.Sprite = SandboxArt.Knob;
        fireImage.Color = Color.FromBytes(0xb1, 0x3e, 0x53);
        fire.AddComponent<VirtualButton>();
        // Stretched over the button with 8 added to its size, the ring measures 36 against the
        // button's 28 and stands out 4 on each side.
        var ringObject = Element(fire, "Ring", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(8, 8));
        var ring = ringObject.AddComponent<Image>();
        ring.Color = Color.FromBytes(0xff, 0xcd, 0x75, 160);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.RaycastTarget = false;
        // SandboxHud fills the ring from real time, so 2.5 seconds gives 0.25. The lookup relies
        // on the HUD added to the canvas above.
        canvasObject.GetComponent<SandboxHud>()!.ring = ring;
    }

    /// <summary>
    /// Creates a child whose size means two things: with equal anchors it is the full size, with
    /// spread anchors it is added to the parent's.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        // With equal anchors the pivot takes the same corner, so a position of (-12, 12) at anchor
        // (1, 0) puts the element's own bottom right corner 12 in from both edges. Stretched
        // elements pivot on their centre.
        rect.Pivot = anchorMin == anchorMax ? anchorMin : new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>
    /// Computes a tenth of a second of sound for the button, so the click works without any loaded
    /// audio.
    /// </summary>
    private static PcmClip Blip()
    {
        const int Rate = PcmClip.DefaultSampleRate;
        var samples = new short[Rate / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            // Falls in a straight line from 1 to nearly 0, so the sound fades out instead of
            // stopping with a crack.
            float envelope = 1f - ((float)i / samples.Length);
            // Time is multiplied in twice, so the pitch climbs at double the written slope, from
            // 660 Hz to about 660 + 4000 * 0.1 = 1060 Hz at the end. The peak of 8000 stays well
            // inside the range of a short, so the cast cannot overflow.
            samples[i] = (short)(MathF.Sin(t * MathF.Tau * (660f + (t * 2000f))) * envelope * 8000f);
        }

        return new PcmClip("sandbox_blip", Rate, 1, samples);
    }
}
