using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Services;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The main menu. It reads the saves, starts the menu music, shows the points and opens one panel at a time: the
/// main buttons, the single-player panel (continue or new game, or start for a first campaign, with the campaign's
/// statistics), the options sliding over from the side, and the online lobby. Panels slide in with
/// "PauseBtnMoveDown" and out with "PauseBtnMoveUp". Back from a level the menu opens on the single-player panel.
/// </summary>
/// <remarks>
/// The online lobby is found by its interface when the menu starts; until the game has one, the Multiplayer button
/// is hidden and the lobby's steps (its panels, its confirmation, its back key) are skipped.
/// </remarks>
public sealed class MenuScreen : Component, IStartsOnce, IUpdate
{
    /// <summary>The scene a new campaign starts in: the intro.</summary>
    public const string FirstCampaignScene = "Level0";

    /// <summary>Written by the screens that return from a level; read and deleted by the menu.</summary>
    public const string FromGameKey = "from_game";

    /// <summary>Written by the screens that return from an online game; read and deleted by the menu.</summary>
    public const string GoingFromGameKey = "GoingFromGame";

    /// <summary>How long a menu opening waits, so the fade has begun before a panel slides.</summary>
    public const float OpeningDelay = 0.25f;

    /// <summary>How long Yes waits before the new campaign loads, so the click is heard.</summary>
    public const float NewCampaignDelay = 0.5f;

    /// <summary>The number of campaign levels the statistics count to.</summary>
    public const int CampaignLevelCount = 18;

    public SceneObject? resetWindow;
    public SceneObject? connectionScreen;
    public SceneObject? blackScreen;
    public SceneObject? continueButtonMulti;
    public SceneObject? continueUISingle;
    public SceneObject? startUISingle;
    public Animator? resetWindowAnim;
    public SceneObject? singlePlayerBar;
    public SceneObject? multiPlayerBar;
    public SceneObject? optionsBar;
    public Animator? optionsBarAnim;

    /// <summary>Whether the options panel is out.</summary>
    public bool appeared;

    public SceneObject? buttonsBar;
    public Animator? buttonsBarAnim;
    public int startingHealthPoints;
    public int startingGun;
    public int yourPointsCount;
    public Text? yourPointCountText;
    public AudioClip? buttonSound;
    public AudioClip? buySound;

    /// <summary>The online lobby, found when the menu starts; null until the game has one.</summary>
    public IMenuLobby? multiplayerMenuManager;

    /// <summary>The menu is in multiplayer mode: the confirmation window belongs to the lobby.</summary>
    public bool multiplayerOn;

    public Text? guns;
    public Text? health;
    public Text? levels;
    public Text? points;
    public int gunsPlayerHas;
    public SceneObject? ageChecker;
    public Slider? ageSlider;
    public Text? ageText;
    public SceneObject? difBackBtn;
    public SceneObject? startBackBtn;

    /// <summary>The button that opens the page of our other title; shown only with a URL and after two levels.</summary>
    public SceneObject? prequelGO;

    /// <summary>The page of our other title (http or https). Empty: no button.</summary>
    public string prequelUrl = string.Empty;

    /// <summary>The Multiplayer button: shown only when there is a lobby to open.</summary>
    public SceneObject? multiplayerButton;

    private Options? _options;
    private bool _leaving;

    /// <summary>Which opening the menu chose when it started.</summary>
    public MenuOpening Opening { get; private set; }

    /// <remarks>Runs before the menu's first frame, after every object of the scene (the persistent game state and
    /// the sound manager included) has been created.</remarks>
    public void OnStart()
    {
        var control = GlobalControl.control;
        control?.Load();
        control?.LoadPointsAndGameSettings();
        if (blackScreen is not null && blackScreen.IsAlive)
        {
            blackScreen.SetActive(true);
            blackScreen.GetComponent<Animator>()?.Play("SuperFadeOut");
        }

        if (!Preferences.HasKey(LevelManager.DifficultyKey))
        {
            Preferences.SetInt(LevelManager.DifficultyKey, LevelManager.DefaultDifficulty);
            Preferences.Save();
        }

        SoundManager.instance?.PlayMenuMusic();
        PlayerOptions.ApplyAudio();
        ShowPoints();
        resetWindow?.SetActive(false);
        Time.TimeScale = 1f;
        optionsBarAnim ??= optionsBar?.GetComponent<Animator>();
        buttonsBarAnim ??= buttonsBar?.GetComponent<Animator>();
        _options = optionsBar?.GetComponent<Options>() ?? FindObjectOfType<Options>(includeInactive: true);
        multiplayerMenuManager ??= FindObjectOfType<IMenuLobby>(includeInactive: true);
        multiplayerButton?.SetActive(multiplayerMenuManager is not null);

        if (control?.firstGameEver == true)
        {
            Opening = MenuOpening.FirstCampaign;
            SingleplayerBar();
        }
        else if (Preferences.HasKey(GoingFromGameKey))
        {
            Opening = MenuOpening.FromOnlineGame;
            multiplayerOn = true;
            Preferences.DeleteKey(GoingFromGameKey);
            StartSequence(After(OpeningDelay, () => multiplayerMenuManager?.ShowCreateOrJoinPanel()));
        }
        else if (Preferences.HasKey(FromGameKey))
        {
            Opening = MenuOpening.FromLevel;
            Preferences.DeleteKey(FromGameKey);
            StartSequence(After(OpeningDelay, ContinueOpening));
        }
        else
        {
            Opening = MenuOpening.Plain;
            StartSequence(After(OpeningDelay, PlainOpening));
        }

        resetWindowAnim ??= resetWindow?.GetComponent<Animator>();
        appeared = false;
        continueButtonMulti?.SetActive(true);
    }

    /// <remarks>Runs each frame, also at time scale 0.</remarks>
    public void OnUpdate()
    {
        ShowPoints();
        if (ageSlider is not null && ageText is not null && ageSlider.IsAlive && ageText.IsAlive)
        {
            ageText.Value = MathF.Round(ageSlider.Value, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        }

        if (Input.GetButtonDown(InputNames.Back))
        {
            OnBack();
        }
    }

    /// <summary>The back key: the first rule that matches the panels up now.</summary>
    public void OnBack()
    {
        var lobby = multiplayerMenuManager;
        // A card or the character chooser over the menu is what the player sees: Back closes that first.
        if (FindObjectOfType<IntermissionCard>() is { Showing: true } card)
        {
            card.CloseCard();
        }
        else if (FindObjectOfType<PlayerSelection>() is { IsOpen: true } chooser)
        {
            chooser.Close();
        }
        else if (IsUp(buttonsBar))
        {
            ExitGame();
        }
        else if (IsUp(resetWindow))
        {
            No();
        }
        else if (IsUp(singlePlayerBar))
        {
            BackToMenuFromSinglePlayer();
        }
        else if (IsUp(connectionScreen))
        {
            BackToMenuFromConnectScreen();
        }
        else if (lobby is { CreateOrJoinPanelActive: true })
        {
            lobby.OnClick_BackToConnectScreen_Multiplayer();
        }
        else if (lobby is { RoomPanelActive: true })
        {
            lobby.BackToMultiplayer();
        }
        else if (_options is { SubPanelActive: true })
        {
            _options.BackToMenu();
        }
    }

    /// <summary>Opens the single-player panel; a first campaign goes through the difficulty choice first.</summary>
    public void SingleplayerBar()
    {
        Click();
        if (GlobalControl.control?.firstGameEver == true)
        {
            continueUISingle?.SetActive(false);
            startUISingle?.SetActive(true);
            _options?.HardcoreON();
            difBackBtn?.SetActive(false);
            return;
        }

        singlePlayerBar?.SetActive(true);
        Panels.Play(singlePlayerBar, "PauseBtnMoveDown");
        HideOptionsPanel();
        buttonsBarAnim?.Play("PauseBtnMoveUp");
        continueUISingle?.SetActive(true);
        LoadStats();
        startUISingle?.SetActive(false);
        Panels.Play(_options?.difficultyBar, "PauseBtnMoveUp");
        Panels.SelectFirstButton(World, continueUISingle);
    }

    /// <summary>The campaign's statistics on the single-player panel.</summary>
    public void LoadStats()
    {
        if (GlobalControl.control is not { } control)
        {
            return;
        }

        gunsPlayerHas = control.gunsAvailable.Count(owned => owned);
        SetText(guns, string.Create(CultureInfo.InvariantCulture, $"{gunsPlayerHas}/{control.gunsAvailable.Length}"));
        SetText(health, string.Create(CultureInfo.InvariantCulture, $"{control.healthPoints}/{control.maxHealthPoints}"));
        SetText(points, control.xPoints.ToString(CultureInfo.InvariantCulture));
        SetText(levels, string.Create(CultureInfo.InvariantCulture, $"{control.currentLevel}/{CampaignLevelCount}"));
    }

    /// <summary>Continue: the saved level, from its start.</summary>
    public void ResumeGame()
    {
        Click();
        if (_leaving || GlobalControl.control?.savedLevel is not { Length: > 0 } level || !World.Scenes.Exists(level))
        {
            return;
        }

        Leave(level);
    }

    /// <summary>New game: at once for a first campaign, else after the confirmation window's Yes.</summary>
    public void StartNewGame()
    {
        Click();
        if (_leaving)
        {
            return;
        }

        var control = GlobalControl.control;
        if (control?.firstGameEver == true)
        {
            Leave(FirstCampaignScene);
            control.firstGameEver = false;
            FindObjectOfType<IFrontendAnalytics>()?.LogNewGame();
            return;
        }

        Panels.Play(singlePlayerBar, "PauseBtnMoveUp");
        resetWindow?.SetActive(true);
        resetWindowAnim?.Play("PauseBtnMoveDown");
        Panels.SelectFirstButton(World, resetWindow);
        Time.TimeScale = 1f;
    }

    /// <summary>The confirmation window's Yes: the saved campaign goes (the points stay) and the intro loads.</summary>
    public void Yes()
    {
        if (multiplayerOn)
        {
            multiplayerMenuManager?.OnClick_Yes();
            return;
        }

        Click();
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        StartSequence(After(NewCampaignDelay, () =>
        {
            var control = GlobalControl.control;
            control?.ResetSaved();
            Time.TimeScale = 1f;
            World.Scenes.Load(FirstCampaignScene);
            if (control is not null)
            {
                control.firstGameEver = false;
            }
        }));
    }

    /// <summary>The confirmation window's No: back to the single-player panel.</summary>
    public void No()
    {
        if (multiplayerOn)
        {
            multiplayerMenuManager?.OnClick_No();
            return;
        }

        Click();
        Time.TimeScale = 1f;
        resetWindowAnim?.Play("PauseBtnMoveUp");
        singlePlayerBar?.SetActive(true);
        Panels.Play(singlePlayerBar, "PauseBtnMoveDown");
        Panels.SelectFirstButton(World, singlePlayerBar);
    }

    public void BackToMenuFromSinglePlayer()
    {
        Click();
        if (!IsUp(singlePlayerBar))
        {
            return;
        }

        Panels.Play(singlePlayerBar, "PauseBtnMoveUp");
        ShowButtons();
    }

    public void BackToMenuFromConnectScreen()
    {
        Click();
        if (!IsUp(connectionScreen))
        {
            return;
        }

        Panels.Play(connectionScreen, "PauseBtnMoveUp");
        multiplayerOn = false;
        ShowButtons();
    }

    /// <summary>Opens the online lobby; nothing while the game has none.</summary>
    public void MultiplayerLoad()
    {
        Click();
        if (multiplayerMenuManager is not { } lobby)
        {
            return;
        }

        lobby.LoadMultiplayerFiles();
        multiplayerOn = true;
        multiPlayerBar?.SetActive(true);
        connectionScreen?.SetActive(true);
        Panels.Play(connectionScreen, "PauseBtnMoveDown");
        lobby.OpenLobby();
        _options?.buttonDescription?.SetActive(false);
        buttonsBarAnim?.Play("PauseBtnMoveUp");
        HideOptionsPanel();
    }

    /// <summary>Slides the options panel in, or out again.</summary>
    public void Options()
    {
        Click();
        optionsBar?.SetActive(true);
        optionsBarAnim?.Play(appeared ? "OptionsMenuDisappear" : "OptionsMenuAppear");
        appeared = !appeared;
    }

    public void ExitGame()
    {
        Click();
        Application.Quit();
    }

    /// <summary>A rewarded video for 200 points, when the game has an advertising wrapper.</summary>
    public void OnClick_AdButton() => FindObjectOfType<IPointsRewardAd>()?.ShowRewardedVideoForPoints();

    /// <summary>Opens the page of our other title.</summary>
    public void PrequelButtonPress()
    {
        Click();
        if (PrequelUrlValid(prequelUrl))
        {
            Application.OpenUrl(prequelUrl);
        }
    }

    /// <summary>The age panel's Continue: the main buttons.</summary>
    public void ContinueFromAgeCheck()
    {
        Click();
        ageChecker?.SetActive(false);
        StartSequence(After(OpeningDelay, PlainOpening));
    }

    public void RewardSound() => StartSequence(After(0.3f, () => SoundManager.instance?.RandomizeSfx(buySound)));

    /// <summary>Slides the options panel out, if it is out.</summary>
    public void HideOptionsPanel()
    {
        if (appeared)
        {
            optionsBarAnim?.Play("OptionsMenuDisappear");
            appeared = false;
        }
    }

    /// <summary>Whether <paramref name="url"/> is a page the platform may open: an absolute http or https URL.</summary>
    public static bool PrequelUrlValid(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void PlainOpening()
    {
        buttonsBar?.SetActive(true);
        prequelGO?.SetActive(PrequelUrlValid(prequelUrl) && GlobalControl.control is { playedGamesCount: > 1 });
        buttonsBarAnim?.Play("PauseBtnMoveDown");
        Panels.SelectFirstButton(World, buttonsBar);
    }

    private void ContinueOpening()
    {
        buttonsBar?.SetActive(false);
        LoadStats();
        singlePlayerBar?.SetActive(true);
        Panels.Play(singlePlayerBar, "PauseBtnMoveDown");
        HideOptionsPanel();
        buttonsBarAnim?.Play("PauseBtnMoveUp");
        continueUISingle?.SetActive(true);
        startUISingle?.SetActive(false);
        Panels.Play(_options?.difficultyBar, "PauseBtnMoveUp");
        Panels.SelectFirstButton(World, continueUISingle);
    }

    private void ShowButtons()
    {
        buttonsBar?.SetActive(true);
        buttonsBarAnim?.Play("PauseBtnMoveDown");
        Panels.SelectFirstButton(World, buttonsBar);
    }

    private void Leave(string scene)
    {
        // A second press in the same frame would load twice; the first one stands.
        _leaving = true;
        Time.TimeScale = 1f;
        World.Scenes.Load(scene);
    }

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    private void ShowPoints()
    {
        if (GlobalControl.control is { } control)
        {
            SetText(yourPointCountText, control.xPoints.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static IEnumerator<Wait> After(float seconds, Action step)
    {
        yield return Wait.Seconds(seconds);
        step();
    }

    /// <summary>A panel is up while it is active and not on its way out: the slide out ends by deactivating it, and
    /// the back key must not read a panel leaving as one still in front.</summary>
    internal static bool IsUp(SceneObject? panel)
    {
        if (panel is null || !panel.IsAlive || !panel.ActiveInHierarchy)
        {
            return false;
        }

        return panel.GetComponent<Animator>() is not { } animator || !animator.IsInState(Panels.SlideOut);
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null && text.IsAlive)
        {
            text.Value = value;
        }
    }
}
