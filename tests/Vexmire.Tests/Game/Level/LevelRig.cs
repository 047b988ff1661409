/*
 * Builds a headless world in which tests can run the level manager without content files. The
 * constructor fills the project settings, creates the host, makes its world current, installs the
 * language tables and registers the same builder under each scene name. Loading a scene then runs
 * Build, which creates fresh objects and points the rig's properties at them, followed by the
 * test's own build callback. Unless told to wait, the constructor also loads the chosen scene and
 * runs one frame. Dispose has to be called, because the world stays current until then.
 */
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>
/// A small level built in code: the game state, a sound manager with its eight channels and music source, a
/// camera, a spawn point, a HUD with the texts and animators the level manager drives, and a level manager
/// that spawns a bare hero. Scenes carry the campaign's build order, so "Level1" is build index 2; Level0 to
/// Level18 are campaign levels, and <see cref="DevScene"/> after them is a developer scene.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    /// <summary>
    /// The states have empty bodies, so the controller offers names to switch between and nothing
    /// to play. A test that drives a further state or parameter has to add its name here.
    /// </summary>
    public const string HudController = """
        { "defaultState": "Idle",
          "parameters": { "isDead": "bool", "Speed": "float", "isEnd": "bool" },
          "states": { "Idle": {}, "RedHeal": {}, "GreenHeal": {}, "HealthBarHitAnim": {}, "MinimapClose": {}, "MinimapPopUp": {},
                      "GunShopButtonShow": {}, "GunShopButtonHide": {}, "InGamBtnTopMoveDown": {}, "InGamBtnBottomMoveUp": {},
                      "BlackScrFadeOut": {} } }
        """;

    /// <summary>A developer scene built like a level: it has a level manager but is not part of the campaign.</summary>
    public const string DevScene = "WeaponRange";

    /// <summary>
    /// Parsed once and shared by the HUD animators and the hero's animator, so the hero knows the
    /// HUD's states and parameters too.
    /// </summary>
    private static readonly AnimatorController Controller = AnimatorController.Parse(HudController, "test", "hud");

    /// <summary>
    /// Held from construction to Dispose, so the world stays current for the whole life of the rig.
    /// </summary>
    private readonly World.CurrentScope _scope;

    /// <summary>
    /// With start set to false nothing is loaded yet, which leaves the test time to set
    /// DecorateHero or add tables before it calls Start itself.
    /// </summary>
    public LevelRig(string scene = "Level0", Action<LevelRig>? build = null, bool start = true)
    {
        // The order of the Add calls decides the build index: MainMenu is 0, Level0 is 1, Level18
        // is 19, Credits is 20 and the developer scene is 21. A scene inserted earlier would shift
        // the ones after it.
        var project = new ProjectSettings();
        project.Scenes.Add("MainMenu");
        for (int i = 0; i <= 18; i++)
        {
            project.Scenes.Add("Level" + i);
            project.CampaignLevels.Add("Level" + i);
        }

        project.LayerNames[PlayerController.PlayerLayer] = "Player";
        project.LayerNames[9] = "Enemy";
        project.LayerNames[13] = "Companion";
        project.Scenes.Add("Credits");
        project.LayerNames[8] = "Player";
        project.LayerNames[9] = "Enemy";
        project.LayerNames[13] = "Companion";
        project.LayerNames[18] = "Boss";
        project.Scenes.Add(DevScene);
        project.DevScenes.Add(DevScene);
        Host = new HeadlessHost(new WorldOptions { Project = project });
        // Needs Host, since World reads through it, and comes before any scene is built.
        _scope = World.MakeCurrent();
        Tables = new AssetCatalog();
        // The doubled backslash puts a backslash and an n into the table text, not a line break,
        // so the entry stays on one line.
        SetTable("English", "levelname1=Level 1\\nCryo Bay");
        World.Assets = Tables;
        foreach (var name in project.Scenes)
        {
            // The lambda runs at each load, not at registration. The test's callback comes after
            // Build, so it can use the rig's properties and replace what Build set.
            World.Scenes.Register(name, _ =>
            {
                Build();
                build?.Invoke(this);
            });
        }

        if (start)
        {
            Start(scene);
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>This world's language tables.</summary>
    public AssetCatalog Tables { get; }

    public World World => Host.World;

    /// <summary>
    /// Null until the first scene is built, then replaced at each later load; a test that needs the
    /// earlier object must keep its own reference. The same holds for Sound, Camera, Level and
    /// SpawnPoint.
    /// </summary>
    public GlobalControl Control { get; private set; } = null!;

    public SoundManager Sound { get; private set; } = null!;

    public CameraControl Camera { get; private set; } = null!;

    public LevelManager Level { get; private set; } = null!;

    public SceneObject SpawnPoint { get; private set; } = null!;

    /// <summary>
    /// Read from the level manager at each call, and null as long as that has no hero; the
    /// exclamation mark only silences the compiler.
    /// </summary>
    public PlayerController Player => Level.player!;

    /// <summary>Extra components the hero template puts on the hero, before it comes alive.</summary>
    public Action<SceneObject>? DecorateHero { get; set; }

    /// <summary>
    /// Adds the animator and gives it the shared controller, so the object answers to the state
    /// names in HudController.
    /// </summary>
    public static Animator HudAnimator(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Controller;
        return animator;
    }

    /// <summary>
    /// The prefix goes into both the catalog key and the asset's own name, so the language
    /// "English" is stored under the prefix followed by "English".
    /// </summary>
    public void SetTable(string language, string text) =>
        Tables.Add(Locale.STR_LOCALIZATION_PREFIX + language, new TextAsset(Locale.STR_LOCALIZATION_PREFIX + language, text));

    /// <summary>Loads the scene and runs its first frame.</summary>
    public void Start(string scene)
    {
        World.Scenes.LoadNow(scene);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Runs for whichever scene is loaded, MainMenu and Credits included, so the scenes differ in
    /// name only unless the test's callback changes them.
    /// </summary>
    private void Build()
    {
        var w = World;
        Control = LevelScaffold.AddGameState(w);
        Control.gunsAvailable[0] = true;

        Sound = LevelScaffold.AddSounds(w);
        Sound.ambientSound = new AudioClip("ambient", 60f);
        Sound.menuMusicTrack = new AudioClip("menu", 60f);
        // Two separate clips, so a test can tell by reference which of them was picked.
        Sound.battleMusic = [new AudioClip("battle_a", 60f), new AudioClip("battle_b", 60f)];

        Camera = LevelScaffold.AddMainCamera(w);
        Camera.transform.Position = new System.Numerics.Vector3(0f, 0f, -10f);
        Camera.offset = new System.Numerics.Vector3(0f, 0f, -10f);

        SpawnPoint = LevelScaffold.AddSpawnPoint(w, new System.Numerics.Vector3(2f, 1f, 0f));

        var canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // The canvas is handed to the level manager switched off, and the HUD parts below are
        // created under it in that state.
        canvas.SetActive(false);

        Level = LevelScaffold.AddLevelManager(w, new Template("Characters/John", BuildHero), new Template("Effects/Death", root => root.AddComponent<EffectMark>()));
        Level.canvas = canvas;
        Level.pointsText = canvas.CreateChild("PointsText").AddComponent<Text>();
        Level.healthText = canvas.CreateChild("HealthText").AddComponent<Text>();
        var caption = canvas.CreateChild("LevelName");
        // Differs from the caption in the English table, so a test can see whether the text was
        // replaced.
        caption.AddComponent<Text>().Value = "Deck 0";
        caption.SetActive(false);
        Level.levelName = caption;
        Level.loadingScreen = canvas.CreateChild("LoadingScreen");
        Level.textSkipButton = canvas.CreateChild("TextSkipButton");
        Level.healthBar = canvas.CreateChild("HealthBar");
        // The level manager takes the health bar as an object, so the returned animator is dropped
        // here; the parts below are handed over as animators.
        HudAnimator(Level.healthBar);
        Level.healBtnAnim = HudAnimator(canvas.CreateChild("HealButton"));
        Level.minimap = HudAnimator(canvas.CreateChild("Minimap"));
        Level.gunShopAnim = HudAnimator(canvas.CreateChild("GunShopButton"));
        Level.topAnim = HudAnimator(canvas.CreateChild("Top"));
        Level.bottomAnim = HudAnimator(canvas.CreateChild("Bottom"));
        var shieldButton = canvas.CreateChild("ShieldButton");
        shieldButton.AddComponent<Button>();
        Level.shield = shieldButton;
        Level.shieldOnSound = new AudioClip("shield_on", 0.5f);
        Level.shieldIsActiveAlready = new AudioClip("shield_active", 0.5f);
        Level.gunShopSound = new AudioClip("gunshop", 0.5f);
        Level.playerHitSound = new AudioClip("hit", 0.3f);
        Level.playerDieSound = new AudioClip("die", 1f);
    }

    /// <summary>
    /// Puts the hero together on one object. Template receives this method, and DecorateHero is
    /// read when it runs, so a value set before then still counts.
    /// </summary>
    private void BuildHero(SceneObject root)
    {
        root.Tag = PlayerController.AliveTag;
        root.Layer = PlayerController.PlayerLayer;
        var body = root.AddComponent<SpriteRenderer>();
        body.SortingLayer = PlayerController.AliveSortingLayer;
        body.SortingOrder = PlayerController.AliveSortingOrder;
        root.AddComponent<Animator>().Controller = Controller;
        root.AddComponent<RigidBody2D>();
        root.AddComponent<CircleCollider2D>().Radius = 0.3f;
        root.AddComponent<AudioSource>();
        var player = root.AddComponent<PlayerController>();
        // The hero is its own body here, with no separate child for it.
        player.playerBody = root;
        // Comes last, so the decoration finds the hero's other components already in place.
        DecorateHero?.Invoke(root);
    }

    public void Dispose()
    {
        // Releases the current world before the host that owns it goes, the reverse of the order
        // in the constructor.
        _scope.Dispose();
        Host.Dispose();
    }
}

/// <summary>Marks a spawned effect.</summary>
internal sealed class EffectMark : Component
{
}
