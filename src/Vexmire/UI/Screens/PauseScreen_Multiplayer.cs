using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Screens;

/// <summary>
/// The overlays of an online match: the pause menu (resume, options, leave the room after a question) and the
/// heal bar (200 health for 200 points, then a cool-down). A match cannot be frozen: nothing here touches the
/// time scale, the world goes on behind the overlay, and <see cref="paused"/> only says that one is up. Beside
/// them it watches two things the campaign has no need of: a player idle for too long is taken out of the room,
/// and a lost connection puts up a notice with the way back to the menu.
/// </summary>
public sealed partial class PauseScreen_Multiplayer : Component, IStartsOnce, IUpdate, IDestroyedListener
{
    /// <summary>Health a heal gives, and the points it costs.</summary>
    public const int HealAmount = PauseScreen.HealAmount;

    /// <summary>Seconds before healing is allowed again.</summary>
    public const float HealCooldownSeconds = 20f;

    public SceneObject? blackScreen;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;

    /// <summary>The online gun shop's panel, when the arena has one.</summary>
    public SceneObject? mainGunShopScreen;
    public Animator? topAnim;
    public Animator? bottomAnim;
    public Animator? blackScreenAnim;
    public SceneObject? pauseButtons;
    public Animator? pauseButtonsAnim;
    public SceneObject? optionsBar;
    public Animator? optionsBarAnim;

    /// <summary>The options panel is out.</summary>
    public bool appeared;
    public SceneObject? questionToMenu;
    public Animator? questionToMenuAnim;
    public AudioSource? audioSource;
    public AudioClip? buySoundSuccess;
    public AudioClip? buySoundFail;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The options on <see cref="optionsBar"/>.</summary>
    public IPauseOptions? options;

    /// <summary>The online gun shop, when the arena has one.</summary>
    public IMatchGunShop? gunShop;
    public SceneObject? healBar;
    public Animator? healBarAnim;
    public AudioClip? buttonSound;

    /// <summary>The heal bar is out.</summary>
    public bool healBarShowed;

    /// <summary>Carries the online game-over screen.</summary>
    public SceneObject? gameOverScreen;

    /// <summary>Carries the online gun shop, when the arena has one.</summary>
    public SceneObject? gunShopScreen;

    /// <summary>The pause menu is up; the gun shop reads it.</summary>
    public bool pausedScreenActive;

    /// <summary>The heal bar is up; the gun shop reads it.</summary>
    public bool healScreenActive;

    /// <summary>The lost-connection notice, and its inner panel.</summary>
    public SceneObject? DiconnectUI;
    public SceneObject? DiconnectUIRedPanel;
    public SceneObject? MenuButton;
    public SceneObject? ReconnectButton;
    public Text? StatusText;

    /// <summary>Seconds without input left before the time-out panel.</summary>
    public float idleTime = IdleSeconds;

    /// <summary>Seconds left on the time-out panel before the room is left.</summary>
    public float timer = TimeOutSeconds;

    /// <summary>Seconds left of the heal cool-down.</summary>
    public float timerForHeal = HealCooldownSeconds;
    public SceneObject? TimeOutUI;
    public SceneObject? TimeOutUIRedPanel;
    public Text? TimeOutTextUI_Text;

    /// <summary>The time-out has run out: the room is being left.</summary>
    public bool TimeOut;

    /// <summary>Healing is allowed (no cool-down running).</summary>
    public bool healButtonActivated = true;

    /// <summary>The heal cool-down is running.</summary>
    public bool countToHealStarted;

    /// <summary>An overlay (the pause menu, the heal bar, the question) is up.</summary>
    public bool paused;

    /// <summary>The floating "+200" of a heal.</summary>
    public Template? firstAidPoint;

    /// <summary>The heal bar's own line for "not enough points" and the cool-down; the options panel's line
    /// is off screen while the heal bar is up.</summary>
    public Text? healNotice;

    /// <summary>The HUD button that hides the speech bubbles; each bubble shows it while it shows.</summary>
    public SceneObject? textSkipButton;

    private GameOverScreen_Multiplayer? _gameOver;

    private static GlobalControl? Control => GlobalControl.control;

    /// <remarks>Runs before the arena's first frame, with every object of the scene created.</remarks>
    public void OnStart()
    {
        levelManagerMultiplayer ??= FindObjectOfType<LevelManager_Multiplayer>();
        // The arena's HUD is not part of these screens' template: its bars are found through the level.
        inGameButtonsTop ??= levelManagerMultiplayer?.topAnim?.gameObject;
        topAnim ??= ScreenParts.AnimatorOf(inGameButtonsTop);
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        pauseButtonsAnim ??= ScreenParts.AnimatorOf(pauseButtons);
        optionsBarAnim ??= ScreenParts.AnimatorOf(optionsBar);
        questionToMenuAnim ??= ScreenParts.AnimatorOf(questionToMenu);
        healBarAnim ??= ScreenParts.AnimatorOf(healBar);
        audioSource ??= GetComponent<AudioSource>();
        gunShop ??= gunShopScreen?.GetComponent<IMatchGunShop>() ?? FindObjectOfType<IMatchGunShop>(includeInactive: true);
        _gameOver = gameOverScreen?.GetComponent<GameOverScreen_Multiplayer>() ?? FindObjectOfType<GameOverScreen_Multiplayer>(includeInactive: true);
        if (options is null && optionsBar is not null)
        {
            options = optionsBar.GetComponent<IPauseOptions>();
        }

        appeared = false;
        paused = false;
        ScreenParts.SetActive(pauseButtons, false);
        ScreenParts.SetActive(optionsBar, false);
        ScreenParts.SetActive(textSkipButton, false);
        ListenToTheRoom();
    }

    public void OnDestroyed() => StopListening();

    /// <remarks>Runs each frame, after the input of the frame is read and the room's messages have run.</remarks>
    public void OnUpdate()
    {
        ListenToTheRoom();
        CountDownTheHeal();
        WatchIdleness();
        if (Input.GetButtonDown(InputNames.Heal) && !GameOverUp && !pausedScreenActive && !GunShopUp)
        {
            ShowHealBar();
        }

        if (Input.GetButtonDown(InputNames.Pause) || Input.GetButtonDown(InputNames.Back))
        {
            AnswerThePauseKey();
        }

        WatchTheConnection();
    }

    /// <summary>The game-over screen is up.</summary>
    public bool GameOverUp => _gameOver is not null && _gameOver.IsAlive && _gameOver.gameOverScreenActive;

    /// <summary>The gun shop's bar is up.</summary>
    public bool GunShopUp => gunShop is not null && (gunShop is not Component c || c.IsAlive) && gunShop.gunShopBarShowed;

    private void AnswerThePauseKey()
    {
        if (GameOverUp)
        {
            return;
        }

        if (!paused)
        {
            if (!GunShopUp)
            {
                PauseGame();
            }

            return;
        }

        if (ScreenParts.IsActive(blackScreen) && ScreenParts.IsActive(pauseButtons))
        {
            ResumeGame();
        }
        else if (ScreenParts.IsActive(questionToMenu))
        {
            NotToMenu();
        }
        else if (ScreenParts.IsActive(healBar))
        {
            GoBackFromHeal();
        }
        else if (ScreenParts.IsActive(mainGunShopScreen))
        {
            gunShop?.ResumeGame();
        }
    }

    // The pause menu -------------------------------------------------------------------------------------------

    /// <summary>Puts up the pause menu; the match goes on behind it.</summary>
    public void PauseGame()
    {
        paused = true;
        pausedScreenActive = true;
        options?.HideDescription();
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        Click();
        Stage.Open(pauseButtons, pauseButtonsAnim, InGameBars.Both);
        if (healBarShowed)
        {
            ScreenParts.Play(healBarAnim, "PauseBtnMoveUp");
            healBarShowed = false;
            healScreenActive = false;
        }
    }

    /// <summary>Takes the pause menu down.</summary>
    public void ResumeGame()
    {
        paused = false;
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        Click();
        appeared = ScreenStage.OptionsAway(optionsBarAnim, appeared);
        options?.HideDescription();
        Stage.Close(pauseButtons, pauseButtonsAnim, InGameBars.Both, optionsBar);
        pausedScreenActive = false;
    }

    /// <summary>Slides the options panel in, or out again.</summary>
    public void Options()
    {
        Click();
        appeared = ScreenStage.ToggleOptions(optionsBar, optionsBarAnim, appeared, pauseButtons);
    }

    /// <summary>Asks whether to leave the match for the menu.</summary>
    public void MainMenu()
    {
        Click();
        ScreenStage.SlideOver(pauseButtonsAnim, questionToMenu, questionToMenuAnim);
        appeared = ScreenStage.OptionsAway(optionsBarAnim, appeared);
        Stage.HideAfterSlide(pauseButtons, optionsBar);
    }

    /// <summary>Stays: back to the pause menu.</summary>
    public void NotToMenu()
    {
        paused = true;
        Click();
        ScreenStage.SlideOver(questionToMenuAnim, pauseButtons, pauseButtonsAnim);
        Stage.HideAfterSlide(questionToMenu);
    }

    /// <summary>Leaves the room; the menu loads once the room has let this client go.</summary>
    public void YesToMenu()
    {
        Click();
        Control?.SavePointsAndGameSettings();
        LeaveForTheMenu();
    }

    // The heal bar ---------------------------------------------------------------------------------------------

    /// <summary>Opens the heal bar, or closes it when it is out.</summary>
    public void ShowHealBar()
    {
        if (healBarShowed)
        {
            GoBackFromHeal();
            return;
        }

        paused = true;
        healScreenActive = true;
        ScreenParts.SetButtons(inGameButtonsTop, false);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        Click();
        // The bottom bar stays: the match goes on, and its buttons with it.
        Stage.Open(healBar, healBarAnim, InGameBars.None);
        ScreenParts.SetActive(healNotice?.gameObject, false);
        healBarShowed = true;
    }

    /// <summary>Closes the heal bar.</summary>
    public void GoBackFromHeal()
    {
        paused = false;
        healScreenActive = false;
        ScreenParts.SetButtons(inGameButtonsTop, true);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        Click();
        bool wasUp = ScreenParts.IsActive(healBar);
        // A heal bar already taken down by another panel is not slid up again.
        Stage.Close(healBar, wasUp ? healBarAnim : null, InGameBars.Bottom);
        if (wasUp)
        {
            ScreenParts.Play(HealthBarAnim, "HealthBarHitAnim");
        }

        options?.HideDescription();
        healBarShowed = false;
    }

    /// <summary>Heals 200, never past the maximum, for 200 points, and starts the cool-down; during the
    /// cool-down or with too few points it says why not and plays the refusal.</summary>
    public void HealWithPoints()
    {
        Click();
        var own = levelManagerMultiplayer?.player;
        if (own is not { IsAlive: true } || own.playerHealth <= 0 || own.died || Control is not { } control)
        {
            ScreenParts.PlayOn(audioSource, buySoundFail);
            return;
        }

        if (control.xPoints >= HealAmount && healButtonActivated)
        {
            countToHealStarted = true;
            healButtonActivated = false;
            control.xPoints -= HealAmount;
            own.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.AddSyncPoints), -HealAmount);
            ScreenParts.PlayOn(audioSource, buySoundSuccess);
            Click();
            int missing = own.playerMaxHealth - own.playerHealth;
            ShowHealText(missing > HealAmount ? "+" + HealAmount.ToString(CultureInfo.InvariantCulture) : "+" + Math.Max(0, missing).ToString(CultureInfo.InvariantCulture), own);
            own.playerHealth = PauseScreen.HealedHealth(own.playerHealth, own.playerMaxHealth);
            own.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncHealthPlayer), own.playerHealth);
            ScreenParts.Play(HealthBarAnim, "HealthBarHealthAnim");
            own.networkView?.CallAllBuffered(nameof(UI.Hud.HealthBar_Multiplayer.HealthUpdateHeal));
            return;
        }

        ShowNotice(control.xPoints >= HealAmount ? CooldownText(timerForHeal) : LocaleText.Get("no_points"));
        ScreenParts.PlayOn(audioSource, buySoundFail);
    }

    /// <summary>"Next heal in 13": the cool-down line, its seconds rounded half to even.</summary>
    public static string CooldownText(float secondsLeft) =>
        LocaleText.Get("cant_heal") + " " + Math.Round(secondsLeft, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    private void CountDownTheHeal()
    {
        if (!countToHealStarted)
        {
            return;
        }

        healButtonActivated = false;
        if (ScreenParts.IsActive(healNotice?.gameObject) && healNotice is { } notice && IsCooldownLine(notice.Value))
        {
            notice.Value = CooldownText(timerForHeal);
        }

        timerForHeal -= Time.DeltaTime;
        if (timerForHeal <= 0f)
        {
            if (healNotice is { } line && IsCooldownLine(line.Value))
            {
                ScreenParts.SetActive(line.gameObject, false);
            }

            options?.HideDescription();
            healButtonActivated = true;
            countToHealStarted = false;
            timerForHeal = HealCooldownSeconds;
        }
    }

    private static bool IsCooldownLine(string text) => text.StartsWith(LocaleText.Get("cant_heal"), StringComparison.Ordinal);

    private void ShowNotice(string text)
    {
        options?.ShowDescription(text);
        if (healNotice is { IsAlive: true } notice)
        {
            notice.gameObject.SetActive(true);
            notice.Value = text;
        }
    }

    private void ShowHealText(string text, PlayerController_Multiplayer own)
    {
        if (firstAidPoint is { } template && Instantiate(template, own.transform.Position, own.transform.Rotation).GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
    }

    /// <summary>The skip button: every bubble on this client goes, until the next thing is said.</summary>
    public void SkipPlayerText()
    {
        foreach (var bubble in FindObjectsOfType<PlayerText_Multiplayer>())
        {
            bubble.SkipPlayerText();
        }

        ScreenParts.SetActive(textSkipButton, false);
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private Animator? HealthBarAnim => ScreenParts.AnimatorOf(levelManagerMultiplayer?.healthBar);

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    // A match cannot be frozen: these panels leave the clock alone.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, topAnim, inGameButtonsBottom, bottomAnim, stopsTheGame: false);

    private static NetworkService? Service => NetworkService.Current;
}
