using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using JoystickMode = Vexmire.Engine.Input.JoystickMode;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The options panel (the template "UI/Options"), in the main menu and in the pause menus: graphics quality, sounds,
/// music, the joystick mode, and in the menu the difficulty and language panels. Graphics, sounds and music live in
/// the game state and its settings file; the joystick mode and the difficulty in the preference store, read by the
/// level and the bullets when they are made.
/// </summary>
/// <remarks>Optimized graphics (quality level 1) plays no particles and no screen shake.</remarks>
public sealed class Options : Component, IStartsOnce, IUpdate, IPauseOptions
{
    /// <summary>The preference of the joystick mode: 0 free (it follows the finger), 1 pinned in its corner.</summary>
    public const string JoystickLockedKey = "joystickLocked";

    public SceneObject? graphicsButton;
    public SceneObject? soundButton;
    public SceneObject? musicButton;
    public Sprite? optimizedGraphics;
    public Sprite? highGraphics;
    public Sprite? musicOn;
    public Sprite? musicOff;
    public Sprite? soundOn;
    public Sprite? soundOff;

    /// <summary>The rows that open the difficulty, language and desktop panels: each is shown only where its panel
    /// is (the pause menu has none of the first two).</summary>
    public SceneObject? hardCoreButton;
    public SceneObject? languageButton;
    public SceneObject? desktopButton;

    /// <summary>A text line under the buttons that explains the last choice.</summary>
    public SceneObject? buttonDescription;

    /// <summary>The main menu; null in the pause menu.</summary>
    public MenuScreen? menuScreeen;

    /// <summary>The language panel and the difficulty panel, in the menu.</summary>
    public SceneObject? languageBar;
    public SceneObject? difficultyBar;

    /// <summary>The desktop panel: window, volumes, shake, fire, aim and controls.</summary>
    public SceneObject? desktopBar;

    public AudioClip? buttonSound;

    /// <summary>Names the chosen difficulty.</summary>
    public SceneObject? difLevelText;

    /// <summary>The pause screen's joystick button, found when the panel starts; null in the menu.</summary>
    public IPauseJoystickOption? pauseScreen;

    /// <summary>The state labels beside the toggles (optional): they say in words what the pictures show.</summary>
    public Text? graphicsState;
    public Text? soundState;
    public Text? musicState;

    private Animator? _animator;

    /// <remarks>Runs before the panel's first frame; the menu's own start (which creates "difficulty") runs in the
    /// same batch, in creation order.</remarks>
    public void OnStart()
    {
        buttonDescription?.SetActive(false);
        pauseScreen = FindObjectOfType<IPauseJoystickOption>(includeInactive: true);
        _animator = GetComponent<Animator>();
        menuScreeen ??= FindObjectOfType<MenuScreen>();
        hardCoreButton?.SetActive(difficultyBar is not null);
        languageButton?.SetActive(languageBar is not null);
        desktopButton?.SetActive(desktopBar is not null);
        if (Preferences.HasKey(JoystickLockedKey))
        {
            bool pinned = Preferences.GetInt(JoystickLockedKey) != 0;
            pauseScreen?.ShowJoystickPinned(pinned);
            Input.JoystickMode = pinned ? JoystickMode.Fixed : JoystickMode.Free;
        }
        else
        {
            // Free is where a new player's thumb expects it; the key is written with the next save of the store.
            Preferences.SetInt(JoystickLockedKey, 0);
            pauseScreen?.ShowJoystickPinned(false);
            Input.JoystickMode = JoystickMode.Free;
        }
    }

    /// <remarks>Runs each frame, also at time scale 0 (the pause menu).</remarks>
    public void OnUpdate()
    {
        var control = GlobalControl.control;
        if (control is not null)
        {
            SetPicture(graphicsButton, control.qualityLevel == 1 ? optimizedGraphics : highGraphics);
            SetPicture(soundButton, control.sounds != 0f ? soundOn : soundOff);
            SetPicture(musicButton, control.musicOff ? musicOff : musicOn);
            SetLabel(graphicsState, control.qualityLevel == 1 ? "low_graph_short" : "high_graph_short");
            SetLabel(soundState, control.sounds != 0f ? "ui_on" : "ui_off");
            SetLabel(musicState, control.musicOff ? "ui_off" : "ui_on");
        }

        if (DifficultyKey(Preferences.GetInt(LevelManager.DifficultyKey)) is { } key && TextOf(difLevelText) is { } text
            && LocaleText.Get(key) is var name && text.Value != name)
        {
            text.Value = name;
        }
    }

    /// <summary>Full graphics or optimized (no particles, no screen shake).</summary>
    public void OptimizeGraphics()
    {
        Click();
        if (GlobalControl.control is not { } control)
        {
            return;
        }

        (int level, string key) = control.graphicsOptimized ? (0, "high_graph") : (1, "low_graph");
        QualitySettings.Level = level;
        control.qualityLevel = level;
        control.graphicsOptimized = level == 1;
        ShowDescription(LocaleText.Get(key));
        control.SavePointsAndGameSettings();
    }

    public void SwichOffSounds()
    {
        Click();
        if (GlobalControl.control is not { } control)
        {
            return;
        }

        float volume = control.soundsOff ? 1f : 0f;
        control.soundsOff = volume == 0f;
        control.sounds = volume;
        PlayerOptions.ApplyAudio();
        buttonDescription?.SetActive(false);
        control.SavePointsAndGameSettings();
    }

    public void SwichOffMusic()
    {
        Click();
        if (GlobalControl.control is not { } control)
        {
            return;
        }

        control.musicOff = !control.musicOff;
        if (control.levelMusic is { } music && music.IsAlive)
        {
            music.Enabled = !control.musicOff;
        }

        control.music = !control.musicOff;
        control.SavePointsAndGameSettings();
        buttonDescription?.SetActive(false);
    }

    /// <summary>Pins the on-screen joystick in its corner, or frees it to appear under the finger.</summary>
    public void SwichOffJoystick()
    {
        Click();
        int stored = Preferences.GetInt(JoystickLockedKey);
        bool pinned;
        if (stored == 1)
        {
            Preferences.SetInt(JoystickLockedKey, 0);
            Preferences.Save();
            pinned = false;
            if (LocaleText.Has("joystickUnpined"))
            {
                ShowDescription(LocaleText.Get("joystickUnpined"));
            }
        }
        else if (stored == 0)
        {
            Preferences.SetInt(JoystickLockedKey, 1);
            Preferences.Save();
            pinned = true;
            if (LocaleText.Has("joystickPined") && TextOf(buttonDescription) is { } text)
            {
                // Pinning says so only the next time the line is shown.
                text.Value = LocaleText.Get("joystickPined");
            }
        }
        else
        {
            return;
        }

        pauseScreen?.ShowJoystickPinned(pinned);
        Input.JoystickMode = pinned ? JoystickMode.Fixed : JoystickMode.Free;
    }

    /// <summary>Opens the language panel.</summary>
    public void Languages() => OpenPanel(languageBar);

    /// <summary>Opens the difficulty panel; the menu also opens it for a first campaign.</summary>
    public void HardcoreON() => OpenPanel(difficultyBar);

    /// <summary>Opens the desktop panel.</summary>
    public void DesktopOptionsPanel() => OpenPanel(desktopBar);

    /// <summary>From the language, difficulty or desktop panel back to the main buttons.</summary>
    public void BackToMenu()
    {
        Click();
        buttonDescription?.SetActive(false);
        Panels.Play(languageBar, "PauseBtnMoveUp");
        Panels.Play(difficultyBar, "PauseBtnMoveUp");
        if (desktopBar is not null && desktopBar.IsAlive)
        {
            desktopBar.GetComponent<DesktopOptions>()?.CancelRebind();
            Panels.Play(desktopBar, "PauseBtnMoveUp");
        }

        if (menuScreeen?.buttonsBar is { } buttons)
        {
            buttons.SetActive(true);
            menuScreeen.buttonsBarAnim?.Play("PauseBtnMoveDown");
            Panels.SelectFirstButton(World, buttons);
        }
    }

    public void SetGameEasy() => SetDifficulty(1, "easy");

    public void SetGameNormal() => SetDifficulty(2, "normal");

    public void SetGameHardcore() => SetDifficulty(3, "hardcore");

    /// <summary>Whether the language or the difficulty panel is up (the menu's back key closes them).</summary>
    public bool SubPanelActive => MenuScreen.IsUp(languageBar) || MenuScreen.IsUp(difficultyBar) || MenuScreen.IsUp(desktopBar);

    private void SetDifficulty(int value, string key)
    {
        Click();
        Preferences.SetInt(LevelManager.DifficultyKey, value);
        if (TextOf(difLevelText) is { } text)
        {
            text.Value = LocaleText.Get(key);
        }

        Preferences.Save();
        var menu = menuScreeen;
        bool first = GlobalControl.control?.firstGameEver == true;
        if (menu is not null)
        {
            if (menu.singlePlayerBar is { } single)
            {
                single.SetActive(true);
                Panels.Play(single, "PauseBtnMoveDown");
            }

            menu.continueUISingle?.SetActive(!first);
            menu.startUISingle?.SetActive(first);
            Panels.SelectFirstButton(World, menu.singlePlayerBar);

            buttonDescription?.SetActive(false);
            menu.HideOptionsPanel();
            menu.buttonsBarAnim?.Play("PauseBtnMoveUp");
        }

        Panels.Play(difficultyBar, "PauseBtnMoveUp");
        if (first)
        {
            menu?.startBackBtn?.SetActive(false);
            FindObjectOfType<IFrontendAnalytics>()?.LogDifficulty(value);
        }
    }

    private void OpenPanel(SceneObject? panel)
    {
        Click();
        panel?.SetActive(true);
        buttonDescription?.SetActive(false);
        if (panel is not null && panel.IsAlive)
        {
            Panels.Play(panel, "PauseBtnMoveDown");
            Panels.SelectFirstButton(World, panel);
            if (menuScreeen is { appeared: true } menu)
            {
                _animator?.Play("OptionsMenuDisappear");
                menu.appeared = false;
            }
        }

        menuScreeen?.buttonsBarAnim?.Play("PauseBtnMoveUp");
    }

    void IPauseOptions.ShowDescription(string text) => ShowDescription(text);

    void IPauseOptions.HideDescription() => buttonDescription?.SetActive(false);

    private void ShowDescription(string text)
    {
        if (buttonDescription is null || !buttonDescription.IsAlive)
        {
            return;
        }

        buttonDescription.SetActive(true);
        if (TextOf(buttonDescription) is { } line)
        {
            line.Value = text;
        }
    }

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    private static Text? TextOf(SceneObject? holder) =>
        holder is not null && holder.IsAlive ? holder.GetComponentInChildren<Text>(includeInactive: true) : null;

    private static void SetPicture(SceneObject? button, Sprite? sprite)
    {
        if (sprite is not null && button is not null && button.IsAlive && button.GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    private static void SetLabel(Text? label, string key)
    {
        if (label is not null && label.IsAlive && LocaleText.Get(key) is var text && label.Value != text)
        {
            label.Value = text;
        }
    }

    private static string? DifficultyKey(int difficulty) => difficulty switch
    {
        1 => "easy",
        2 => "normal",
        3 => "hardcore",
        _ => null,
    };
}
