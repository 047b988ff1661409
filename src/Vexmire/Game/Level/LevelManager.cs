using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Companions;
using Vexmire.Game.Player;
using Vexmire.Game.Speech;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Level;

/// <summary>
/// The per-level controller of the campaign, one per level scene. It spawns the player, saves the progress, sets
/// up the music, the caption and the companions as the level starts, and owns the level's running state that
/// other parts read and write: the target lists aiming uses, whether the player is dead or in battle, the revive
/// counter and the safe window after a revive. Each frame it keeps the HUD in step with the game state. Points
/// and kills are counted into the game state here.
/// </summary>
/// <remarks>
/// Other parts find it once, when they start, as the only level manager in the scene. Objects that a level does
/// not have (speech bubbles, companions, HUD pieces) are simply skipped.
/// </remarks>
public sealed class LevelManager : Component, ICreated, IStartsOnce, IUpdate, IDestroyedListener
{
    /// <summary>The preference that holds the difficulty: 1 easy, 2 normal, 3 hardcore.</summary>
    public const string DifficultyKey = "difficulty";

    /// <summary>Normal, the difficulty of a player who never chose one.</summary>
    public const int DefaultDifficulty = 2;

    /// <summary>Seconds of the safe window after a revive.</summary>
    public const float SafeWindowSeconds = 2f;

    private const string SpawnPointTag = "PlayerSpawnPoint";

    /// <summary>Every living enemy; the player's and companions' guns aim at the nearest.</summary>
    public List<Transform> enemyTargets = [];

    /// <summary>The player while alive.</summary>
    public List<Transform> playerTargets = [];

    /// <summary>The player and the companions while alive: what enemy guns aim at.</summary>
    public List<Transform> aliasTargets = [];

    public Template? playerTemplate;
    public SceneObject? gunInventoryButton;
    public SceneObject? textSkipButton;
    public Template? firstAidPoint;
    public Template? gunFixedVFX;
    public Template?[] deathVFXs = [];
    public Template? bloodVFX;

    /// <summary>The on-screen shield button.</summary>
    public SceneObject? shield;
    public Template? dustVFX;
    public SceneObject? loadingScreen;

    /// <summary>One companion object per companion index; those who have joined are switched on as the level starts.</summary>
    public SceneObject?[] companions = [];
    public SceneObject? canvas;

    /// <summary>The level-name caption.</summary>
    public SceneObject? levelName;
    public SceneObject? playerSpawnPoint;
    public Animator? bottomAnim;
    public Animator? gunDescriptionPanelAnim;
    public Animator? topAnim;
    public Animator? gunShopAnim;
    public Animator? blackScreen;
    public Text? healthText;
    public Animator? minimap;
    /// <summary>The hero's speech; it registers itself here when it starts.</summary>
    public PlayerText? playerText;
    public CompanionAttackController? companionAttackController;
    public Text? pointsText;
    public int targetFrameRate = 30;

    /// <summary>The active scene's build index: it picks the enemy health row.</summary>
    public int sceneID;
    public ILevelEnemy[] enemies = [];
    public AudioClip? gunShopSound;
    public AudioClip? playerDieSound;
    public AudioClip? shieldOnSound;
    public AudioClip? shieldIsActiveAlready;
    public AudioClip? pickUpSound;
    public AudioClip? healSound;
    public AudioClip? companionCall;
    public AudioClip? speechSound;
    public AudioClip? playerHitSound;
    public SceneObject? healthBar;
    public CompanionText[] companionTexts = [];

    /// <summary>An enemy is within the player's detection radius; the aiming writes it each frame.</summary>
    public bool inBattle;
    public bool finalMonolog;

    /// <summary>The gun-shop unlock sound has played in this level.</summary>
    public bool played;
    public bool playerIsDead;

    /// <summary>The player; it registers itself here when it starts.</summary>
    public PlayerController? player;

    /// <summary>A revive has just happened and the safe window runs.</summary>
    public bool revived;
    public float invincibleTime = SafeWindowSeconds;
    public bool enemyCanShoot = true;
    public int revivalAttempts;
    public Animator? healBtnAnim;
    public Camera? mainCam;

    private static readonly WorldLocal<LevelManager> Created = new();

    private static GlobalControl? Control => GlobalControl.control;

    /// <summary>The scene's level manager, as <c>FindObjectOfType</c> finds it, without walking the scene: every
    /// bullet asks as it starts, and in an online arena, which has none, each would walk the whole scene to learn
    /// so.</summary>
    public static LevelManager? InScene => Created.Value switch
    {
        null => null,
        { IsAlive: true, gameObject.ActiveInHierarchy: true } level => level,
        _ => Engine.Core.World.Current.FindObjectOfType<LevelManager>(),
    };

    public void OnCreated()
    {
        Created.Value = this;
        canvas?.SetActive(true);
        // Set at creation, not at the start: the level's enemies come before the manager in the scene and start
        // first, and each draws its health from this level's row as it starts.
        sceneID = Scenes.ActiveSceneIndex;
    }

    public void OnDestroyed()
    {
        if (ReferenceEquals(Created.Value, this))
        {
            Created.Value = null;
        }
    }

    public void OnStart()
    {
        mainCam = Camera.Main;
        revivalAttempts = (Control?.addRevives ?? 0) + 2;
        SpawnPlayer();
        ChooseStartLanguage();
        textSkipButton?.SetActive(false);
        SaveLevelStart();
        SoundManager.instance?.SwitchToAmbientIfPlaying();
        Time.TargetFrameRate = targetFrameRate;
        blackScreen?.Play("BlackScrFadeOut");
        canvas?.SetActive(true);
        StartSequence(WaitToActivate(), nameof(WaitToActivate));
        levelName?.SetActive(true);
        StartSequence(WaitToDeactivate(), nameof(WaitToDeactivate));
        finalMonolog = false;
        sceneID = Scenes.ActiveSceneIndex;
        enemies = [.. FindObjectsOfType<ILevelEnemy>()];
        companionAttackController = FindObjectOfType<CompanionAttackController>();
        AcivateCompanions();
        ShowLevelCaption();
        loadingScreen?.SetActive(false);
        if (companions.Length > 0)
        {
            companionTexts = [.. FindObjectsOfType<CompanionText>()];
        }

        Time.TimeScale = 1f;
        StartSequence(WaitToShoot(), nameof(WaitToShoot));
    }

    public void OnUpdate()
    {
        var control = Control;
        if (Input.GetButtonDown("Shield") && control is not null && control.shieldButtonOn)
        {
            AcivateShield();
        }

        bool speaking = false;
        if (playerText != null && IsShowing(playerText!.textComponent))
        {
            PlaceSkipButton(playerText);
            speaking = true;
        }

        UpdateSafeWindow();
        foreach (var bubble in companionTexts)
        {
            if (bubble != null && IsShowing(bubble.textComponent))
            {
                PlaceSkipButton(bubble);
                speaking = true;
            }
        }

        // A line that ran its time out leaves nothing to skip: the button goes with the last bubble.
        if (!speaking && textSkipButton != null && textSkipButton!.ActiveSelf)
        {
            textSkipButton.SetActive(false);
        }

        if (shield?.GetComponent<Button>() is { } shieldButton)
        {
            shieldButton.Interactable = control is not null && control.shieldButtonOn;
        }

        if (Time.TargetFrameRate != targetFrameRate)
        {
            Time.TargetFrameRate = targetFrameRate;
        }

        if (control is null)
        {
            return;
        }

        UpdateGunShopButton(control);
        SetText(pointsText, control.xPoints.ToString(CultureInfo.InvariantCulture));
        ShowHealth();
        UpdateMinimap(control);
    }

    // Operations other parts call ------------------------------------------------------------------------------

    /// <summary>Counts an enemy's points into the game state.</summary>
    public void AddPoints(int pointsToAdd)
    {
        if (Control is not { } control)
        {
            return;
        }

        control.xPoints += pointsToAdd;
        SetText(pointsText, control.xPoints.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts killed enemies into the game state.</summary>
    public void AddDeadBody(int killedEnemyToAdd)
    {
        if (Control is { } control)
        {
            control.killedEnemies += killedEnemyToAdd;
        }
    }

    public void SetCompanion(int whichCompanion) => SetCompanionAvailable(whichCompanion, true);

    public void DeleteCompanion(int whichCompanion) => SetCompanionAvailable(whichCompanion, false);

    /// <summary>Brings in the companions who have joined: they follow at once and are not offered for use again.</summary>
    public void AcivateCompanions()
    {
        var available = Control?.companionsAvailable;
        if (available is null)
        {
            return;
        }

        for (int i = 0; i < available.Length; i++)
        {
            if (!available[i] || i >= companions.Length || companions[i] == null)
            {
                continue;
            }

            var companion = companions[i]!;
            companion.SetActive(true);
            if (companion.GetComponent<Companion>() is { } joined)
            {
                joined.readyToGo = true;
            }

            if (companion.GetComponentInChildren<IInteractionOffer>() is Component offer)
            {
                offer.Enabled = false;
            }
        }
    }

    /// <summary>Raises the player's power shield, unless it is up already.</summary>
    public void AcivateShield()
    {
        // The shield is the hero's to raise; a body on the floor has no hand for it.
        if (Control is not { } control || playerIsDead)
        {
            return;
        }

        if (control.playerInvincibleOn)
        {
            SoundManager.instance?.RandomizeSfx(shieldIsActiveAlready);
            return;
        }

        SoundManager.instance?.RandomizeSfx(shieldOnSound);
        control.playerInvincibleOn = true;
    }

    /// <summary>Draws the health of an ordinary enemy that has just started from the row of this level and adds
    /// the difficulty's adjustment. Levels without a row, and bosses, keep the enemy's own health.</summary>
    /// <remarks>Once per enemy, at its start: drawing again for every listed enemy whenever one starts would heal
    /// the wounded to full each time a spawner fires mid-fight.</remarks>
    public void LevelSetup(ILevelEnemy enemy)
    {
        if (enemy is null || !IsLive(enemy) || enemy.IsBoss || !EnemyHealthTable.TryGetRow(sceneID, out var row))
        {
            return;
        }

        int health = Random.Range(row.Low, row.High);
        enemy.HealthPoints = health + row.Adjustment(Preferences.GetInt(DifficultyKey));
    }

    public void ChangePlayerGun()
    {
        if (playerIsDead || player == null)
        {
            return;
        }

        player!.inventoryManager?.ChangeGun();
    }

    /// <summary>Hides the speech bubbles; the skip button goes in every case.</summary>
    public void SkipPlayerText()
    {
        if (playerText != null)
        {
            // The phrase's own time still runs: a skipped story line keeps other speech back until it is up.
            playerText!.playerFinishedTalking = true;
            if (IsShowing(playerText.textComponent))
            {
                playerText.textComponent!.Enabled = false;
            }

            foreach (var bubble in companionTexts)
            {
                if (bubble != null && IsShowing(bubble.textComponent))
                {
                    bubble.Hide();
                }
            }
        }

        textSkipButton?.SetActive(false);
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        topAnim?.Play("InGamBtnTopMoveDown");
        bottomAnim?.Play("InGamBtnBottomMoveUp");
    }

    /// <summary>Shows the game state's health and maximum health.</summary>
    public void ShowHealth()
    {
        if (Control is { } control)
        {
            SetText(healthText, string.Create(CultureInfo.InvariantCulture, $"{control.healthPoints}/{control.maxHealthPoints}"));
        }
    }

    // Timed sequences ------------------------------------------------------------------------------------------

    private IEnumerator<Wait> WaitToActivate()
    {
        yield return Wait.Seconds(0.7f);
        topAnim?.Play("InGamBtnTopMoveDown");
        bottomAnim?.Play("InGamBtnBottomMoveUp");
    }

    private IEnumerator<Wait> WaitToDeactivate()
    {
        yield return Wait.Seconds(7f);
        levelName?.SetActive(false);
    }

    private IEnumerator<Wait> WaitToShoot()
    {
        yield return Wait.Seconds(0.7f);
        if (player != null)
        {
            player!.canShoot = true;
        }
    }

    // The level start ------------------------------------------------------------------------------------------

    private void SpawnPlayer()
    {
        playerSpawnPoint = World.FindWithTag(SpawnPointTag);
        if (playerTemplate is null)
        {
            return;
        }

        if (playerSpawnPoint is null)
        {
            Log.Warning($"'{SafeName}': no object tagged \"{SpawnPointTag}\" in scene '{Scenes.ActiveSceneName}'; the player is not spawned");
            return;
        }

        var at = playerSpawnPoint.Transform;
        Instantiate(playerTemplate, at.Position, at.Rotation);
    }

    private void SaveLevelStart()
    {
        if (Control is not { } control)
        {
            return;
        }

        // Only a campaign level is a place to continue from: a weapon range or test scene with a level manager
        // must neither become the saved level nor write its made-up state over the player's.
        string scene = Scenes.ActiveSceneName;
        if (!World.Project.IsCampaignLevel(scene))
        {
            Log.Info($"saves: '{scene}' is not a campaign level; its start is not saved");
            return;
        }

        control.savedLevel = scene;
        control.SavePointsAndGameSettings();
        control.Save();
    }

    private static void ChooseStartLanguage()
    {
        // Whichever comes first in a run, a localized text or a level, makes the start-up choice of language.
        if (Locale.currentLanguageHasBeenSet)
        {
            return;
        }

        Locale.currentLanguageHasBeenSet = true;
        LocalizeBase.SetCurrentLanguage(Locale.PlayerLanguage);
    }

    private void ShowLevelCaption()
    {
        // Only the numbered campaign levels have a name of their own; any other scene keeps its caption. A table
        // that lacks the name falls back like every direct read, rather than failing the level start.
        string scene = Scenes.ActiveSceneName;
        for (int i = 1; i <= 17; i++)
        {
            string number = i.ToString(CultureInfo.InvariantCulture);
            if (scene == "Level" + number)
            {
                SetText(levelName?.GetComponent<Text>(), LocaleText.Get("levelname" + number));
            }
        }
    }

    // The frame ------------------------------------------------------------------------------------------------

    private void UpdateSafeWindow()
    {
        if (!revived)
        {
            return;
        }

        invincibleTime -= Time.DeltaTime;
        if (invincibleTime > 0f)
        {
            enemyCanShoot = false;
        }
        else
        {
            revived = false;
            enemyCanShoot = true;
            invincibleTime = SafeWindowSeconds;
        }
    }

    private void UpdateGunShopButton(GlobalControl control)
    {
        var button = gunShopAnim != null ? gunShopAnim!.gameObject : null;
        if (control.weaponryOn)
        {
            button?.SetActive(true);
            if (!played)
            {
                SoundManager.instance?.RandomizeSfx(gunShopSound);
                played = true;
            }
        }
        else
        {
            button?.SetActive(false);
        }
    }

    private void UpdateMinimap(GlobalControl control)
    {
        bool buttonShown = gunShopAnim != null && gunShopAnim!.gameObject.ActiveInHierarchy;
        var weapons = companionAttackController != null ? companionAttackController : null;
        if (weapons is null)
        {
            minimap?.Play(inBattle ? "MinimapClose" : "MinimapPopUp");
            if (buttonShown)
            {
                gunShopAnim!.Play(inBattle ? "GunShopButtonHide" : "GunShopButtonShow");
            }

            return;
        }

        bool enemyNear = weapons.gameObject.ActiveInHierarchy && weapons.IsEnemyAround;
        if (inBattle || enemyNear)
        {
            minimap?.Play("MinimapClose");
            if (buttonShown)
            {
                gunShopAnim!.Play("GunShopButtonHide");
            }

            return;
        }

        if (minimap != null && minimap!.gameObject.ActiveInHierarchy)
        {
            minimap.Play("MinimapPopUp");
        }

        if (control.weaponryOn)
        {
            gunShopAnim?.Play("GunShopButtonShow");
        }
    }

    private void PlaceSkipButton(Component bubble)
    {
        if (textSkipButton == null)
        {
            return;
        }

        textSkipButton!.SetActive(true);
        if (bubble.transform.ChildCount == 0 || mainCam == null || textSkipButton.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var anchor = bubble.transform.Children[0].Position;
        rect.SetScreenPosition(mainCam!.WorldToScreen(new System.Numerics.Vector2(anchor.X, anchor.Y)));
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private static void SetCompanionAvailable(int whichCompanion, bool value)
    {
        var available = Control?.companionsAvailable;
        if (available is not null && whichCompanion >= 0 && whichCompanion < available.Length)
        {
            available[whichCompanion] = value;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text!.Value = value;
        }
    }

    private static bool IsShowing(Renderer? renderer) => renderer != null && renderer!.Enabled;

    private static bool IsLive(object part) => part is not Component c || c.IsAlive;
}
