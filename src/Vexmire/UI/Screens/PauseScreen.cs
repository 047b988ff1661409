using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;
using Preferences = Vexmire.Engine.Platform.Preferences;

namespace Vexmire.UI.Screens;

/// <summary>
/// The in-level overlays of the campaign: the pause menu (resume, options, back to the menu after a question),
/// the heal bar (200 health for 200 points) and the end of a level (the finished-level panel, then after some
/// levels a pop-up, then the way back to the menu). Every overlay stops the game at time scale 0; its panels and
/// the overlay behind them animate in real time. The game-over screen, the gun shop and the tutorial work
/// beside it, and their states are asked before the pause and heal keys act.
/// </summary>
public sealed partial class PauseScreen : Component, IStartsOnce, IUpdate, IRatingScreen, ILevelCompletePanel
{
    /// <summary>Health a heal gives, and the points it costs.</summary>
    public const int HealAmount = 200;

    /// <summary>The preference that tells the menu it was opened from a level: it opens on the campaign panel.</summary>
    public const string FromGameKey = "from_game";

    /// <summary>The scene every level ends in.</summary>
    public const string MainMenuScene = "MainMenu";

    public SceneObject? blackScreen;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;

    /// <summary>The gun shop's panel.</summary>
    public SceneObject? mainGunShopScreen;

    /// <summary>The tutorial's panel object, when the level has one.</summary>
    public SceneObject? tutorialHolder;
    public Animator? topAnim;
    public Animator? bottomAnim;
    public Animator? blackScreenAnim;
    public SceneObject? pauseButtons;
    public Animator? pauseButtonsAnim;

    /// <summary>The options panel of the pause menu; the options component on it belongs to the front end.</summary>
    public SceneObject? optionsBar;
    public Animator? optionsBarAnim;

    /// <summary>The options panel is out.</summary>
    public bool appeared;
    public SceneObject? questionToMenu;
    public Animator? questionToMenuAnim;
    public SceneObject? rateUsBar;
    public SceneObject? promoMenu;
    public Animator? rateUsBarAnim;
    public Animator? promoMenuAnim;

    /// <summary>The game's logo, shown only while a screenshot is taken for sharing.</summary>
    public SceneObject? vexmireLogo;
    public AudioSource? audioSource;
    public AudioClip? buySoundSuccess;
    public AudioClip? buySoundFail;
    public LevelManager? levelManager;

    /// <summary>The options on <see cref="optionsBar"/>, when the front end has put them there.</summary>
    public IPauseOptions? options;
    public GunShopScreen? gunShop;
    public SceneObject? healBar;
    public Animator? healBarAnim;
    public AudioClip? buttonSound;

    /// <summary>The heal bar is out.</summary>
    public bool healBarShowed;

    /// <summary>Carries the game-over screen.</summary>
    public SceneObject? gameOverScreen;

    /// <summary>Carries the tutorial, when the level has one.</summary>
    public SceneObject? tutorialScreen;

    /// <summary>The pause menu or an end-of-level panel is up; the gun shop reads it.</summary>
    public bool pausedScreenActive;

    /// <summary>The heal bar is up; the gun shop reads it.</summary>
    public bool healScreenActive;
    public SceneObject? feedbackPopUp;
    public Animator? feedbackAnim;
    public SceneObject? finsihedLevelUI;

    /// <summary>The feedback pop-up was answered with yes: sharing then leaves the game running.</summary>
    public bool sharePopUp;

    /// <summary>A notice hidden whenever the heal bar closes.</summary>
    public SceneObject? noConnectionText;
    public SceneObject? adsHolder;
    public SceneObject? noAdsHolder;

    /// <summary>Set by the level exit: the next saved level is "Level18".</summary>
    public bool tesLevelLoad;

    /// <summary>Set by the level exit: the next saved level is "Level7".</summary>
    public bool tesLevelLoaded;

    bool ILevelCompletePanel.tesLevelLoad { get => tesLevelLoad; set => tesLevelLoad = value; }

    bool ILevelCompletePanel.tesLevelLoaded { get => tesLevelLoaded; set => tesLevelLoaded = value; }

    /// <summary>Stars chosen in the rating request; the rating stars write it.</summary>
    public int rateStarNumber;

    int IRatingScreen.rateStarNumber { get => rateStarNumber; set => rateStarNumber = value; }

    SceneObject? IRatingScreen.blackScreen => blackScreen;

    SceneObject? IRatingScreen.vexmireLogo => vexmireLogo;

    bool IRatingScreen.sharePopUp => sharePopUp;

    /// <summary>Where the feedback pop-up's yes sends its mail; it must be one plain address, or no mail is
    /// opened.</summary>
    public string feedbackAddress = string.Empty;

    /// <summary>The other title's store page; without an http or https address its download button is
    /// hidden.</summary>
    public string otherTitleUrl = string.Empty;

    /// <summary>The other-title pop-up's download button.</summary>
    public SceneObject? promoDownloadButton;

    private GameOverScreen? _gameOver;
    private ITutorialScreen? _tutorial;
    private IRewardedAds? _ads;
    private ILevelProgressEvents? _progress;

    private static GlobalControl? Control => GlobalControl.control;

    /// <remarks>Runs before the level's first frame, with every object of the scene created.</remarks>
    public void OnStart()
    {
        topAnim ??= ScreenParts.AnimatorOf(inGameButtonsTop);
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        pauseButtonsAnim ??= ScreenParts.AnimatorOf(pauseButtons);
        optionsBarAnim ??= ScreenParts.AnimatorOf(optionsBar);
        questionToMenuAnim ??= ScreenParts.AnimatorOf(questionToMenu);
        rateUsBarAnim ??= ScreenParts.AnimatorOf(rateUsBar);
        promoMenuAnim ??= ScreenParts.AnimatorOf(promoMenu);
        feedbackAnim ??= ScreenParts.AnimatorOf(feedbackPopUp);
        healBarAnim ??= ScreenParts.AnimatorOf(healBar);
        audioSource ??= GetComponent<AudioSource>();
        levelManager ??= FindObjectOfType<LevelManager>();
        gunShop ??= FindObjectOfType<GunShopScreen>(includeInactive: true);
        _gameOver = gameOverScreen?.GetComponent<GameOverScreen>() ?? FindObjectOfType<GameOverScreen>(includeInactive: true);
        _tutorial = tutorialScreen?.GetComponent<ITutorialScreen>() ?? FindObjectOfType<ITutorialScreen>(includeInactive: true);
        if (options is null && optionsBar is not null)
        {
            options = optionsBar.GetComponent<IPauseOptions>();
        }

        _ads = FindObjectOfType<IRewardedAds>(includeInactive: true);
        _progress = FindObjectOfType<ILevelProgressEvents>(includeInactive: true);
        appeared = false;
        ScreenParts.SetActive(pauseButtons, false);
        ScreenParts.SetActive(optionsBar, false);
        ScreenParts.SetActive(vexmireLogo, false);
        ScreenParts.SetActive(promoDownloadButton, StoreLink.IsOpenable(otherTitleUrl));
    }

    /// <remarks>Runs each frame, also at time scale 0, after the input of the frame is read.</remarks>
    public void OnUpdate()
    {
        if (Input.GetButtonDown(InputNames.Heal) && !GameOverUp && !TutorialUp && !pausedScreenActive && !GunShopUp)
        {
            ShowHealBar();
        }

        if (!Input.GetButtonDown(InputNames.Pause) && !Input.GetButtonDown(InputNames.Back))
        {
            return;
        }

        if (Time.TimeScale > 0f && !GameOverUp && !TutorialUp && !GunShopUp && !healBarShowed)
        {
            PauseGame();
            return;
        }

        if (Time.TimeScale != 0f || GameOverUp || TutorialUp || ScreenParts.IsActive(finsihedLevelUI) || ScreenParts.IsActive(rateUsBar)
            || ScreenParts.IsActive(promoMenu) || ScreenParts.IsActive(feedbackPopUp))
        {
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

    /// <summary>The game-over screen's revive question or buttons are up.</summary>
    public bool GameOverUp => _gameOver is not null && _gameOver.IsAlive && _gameOver.gameOverScreenActive;

    /// <summary>The tutorial is up.</summary>
    public bool TutorialUp => _tutorial is not null && (_tutorial is not Component c || c.IsAlive) && _tutorial.tutorialScreenActive;

    /// <summary>The gun shop is showing.</summary>
    public bool GunShopUp => gunShop is not null && gunShop.IsAlive && gunShop.gunShopBarShowed;

    // The pause menu -------------------------------------------------------------------------------------------

    /// <summary>Opens the pause menu, unless another screen is up.</summary>
    public void PauseGame()
    {
        // A finished level runs at full speed for the last two seconds on its way to the menu; it is not paused
        // again then.
        if (pausedScreenActive || GameOverUp || ScreenParts.IsActive(rateUsBar) || ScreenParts.IsActive(promoMenu) || ScreenParts.IsActive(questionToMenu)
            || ScreenParts.IsActive(feedbackPopUp) || TutorialUp || GunShopUp || ScreenParts.IsActive(healBar))
        {
            return;
        }

        pausedScreenActive = true;
        options?.HideDescription();
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        Click();
        Stage.Open(pauseButtons, pauseButtonsAnim, InGameBars.Both);
        ScreenParts.Play(healBarAnim, "PauseBtnMoveUp");
    }

    /// <summary>Closes the pause menu and lets the game run.</summary>
    public void ResumeGame()
    {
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

    /// <summary>Asks whether to leave the level for the menu.</summary>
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
        Click();
        ScreenStage.SlideOver(questionToMenuAnim, pauseButtons, pauseButtonsAnim);
        Stage.HideAfterSlide(questionToMenu);
    }

    /// <summary>Leaves for the menu at once; the points are saved, the level's progress is not.</summary>
    public void YesToMenu()
    {
        Click();
        Control?.SavePointsAndGameSettings();
        Preferences.SetInt(FromGameKey, 1);
        Preferences.Save();
        Time.TimeScale = 1f;
        Scenes.Load(MainMenuScene);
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

        healScreenActive = true;
        ScreenParts.SetButtons(inGameButtonsTop, false);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        ScreenParts.SetActive(noAdsHolder, true);
        ScreenParts.SetActive(adsHolder, false);
        Click();
        Stage.Open(healBar, healBarAnim, InGameBars.Bottom);
        healBarShowed = true;
    }

    /// <summary>Closes the heal bar and lets the game run.</summary>
    public void GoBackFromHeal()
    {
        ScreenParts.SetActive(noConnectionText, false);
        healScreenActive = false;
        ScreenParts.SetButtons(inGameButtonsTop, true);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        Click();
        Stage.Close(healBar, healBarAnim, InGameBars.Bottom);
        options?.HideDescription();
        ScreenParts.Play(HealthBarAnim, "HealthBarHitAnim");
        healBarShowed = false;
    }

    /// <summary>Heals 200, never past the maximum, for 200 points. A dead hero cannot be healed.</summary>
    public void HealWithPoints()
    {
        Click();
        if (Control is not { } control)
        {
            return;
        }

        if (control.healthPoints > 0 && control.xPoints >= HealAmount)
        {
            ScreenParts.PlayOn(audioSource, buySoundSuccess);
            Click();
            ScreenParts.Play(HealthBarAnim, "HealthBarHitAnim");
            control.xPoints -= HealAmount;
            control.healthPoints = HealedHealth(control.healthPoints, control.maxHealthPoints);
            ShowHealButtonLook(control);
            return;
        }

        if (control.healthPoints > 0)
        {
            options?.ShowDescription(LocaleText.Get("no_points"));
        }

        ScreenParts.PlayOn(audioSource, buySoundFail);
        ShowHealButtonLook(control);
    }

    /// <summary>Health after one heal: up by 200, capped at the maximum.</summary>
    public static int HealedHealth(int health, int maxHealth) =>
        maxHealth - health <= HealAmount ? maxHealth : health + HealAmount;

    /// <summary>Asks for a rewarded video whose reward heals.</summary>
    public void OnClick_AdButton()
    {
        Click();
        _ads?.ShowRewardedVideoForHealth();
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private Animator? HealthBarAnim => ScreenParts.AnimatorOf(levelManager?.healthBar);

    private void ShowHealButtonLook(GlobalControl control) =>
        ScreenParts.Play(levelManager?.healBtnAnim, control.healthPoints < control.maxHealthPoints / 4 ? "RedHeal" : "GreenHeal");

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    // The campaign stops while any of these panels is up.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, topAnim, inGameButtonsBottom, bottomAnim, stopsTheGame: true);
}
