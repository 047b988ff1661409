using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Frontend;

/// <summary>
/// The main menu's three buttons: a new campaign, the saved one, or leave. When the menu opens it reads both save
/// files, makes sure a difficulty is chosen, starts the menu music and shows Continue only when there is a
/// campaign to continue. The first button is selected, so the keyboard and the gamepad work at once.
/// </summary>
public sealed class MenuButtons : Component, IStartsOnce, IUpdate
{
    /// <summary>The scene a new campaign starts in: the intro.</summary>
    public const string FirstCampaignScene = "Level0";

    /// <summary>The difficulty a first start gets: normal.</summary>
    public const int DefaultDifficulty = LevelManager.DefaultDifficulty;

    /// <summary>The New game button.</summary>
    public SceneObject? newGameButton;

    /// <summary>The Continue button: shown only with a progress file whose level exists.</summary>
    public SceneObject? continueButton;

    /// <summary>The Quit button.</summary>
    public SceneObject? quitButton;

    /// <summary>Shows the player's points, if set.</summary>
    public Text? pointsText;

    /// <summary>The click every button starts with.</summary>
    public AudioClip? buttonSound;

    /// <summary>The full-screen fade the menu opens with.</summary>
    public Animator? blackScreen;

    private bool _leaving;

    /// <summary>Whether a campaign can be continued: a progress file is there and names a scene of the game.</summary>
    public bool CanContinue
    {
        get
        {
            var control = GlobalControl.control;
            return control is not null && ProgressFileExists() && control.savedLevel is { Length: > 0 } level && World.Scenes.Exists(level);
        }
    }

    /// <remarks>Runs before the menu's first frame, after every object of the scene (the persistent game state and
    /// sound manager included) has been created.</remarks>
    public void OnStart()
    {
        if (GlobalControl.control is { } control)
        {
            control.Load();
            control.LoadPointsAndGameSettings();
        }

        if (!Preferences.HasKey(LevelManager.DifficultyKey))
        {
            Preferences.SetInt(LevelManager.DifficultyKey, DefaultDifficulty);
            Preferences.Save();
        }

        if (blackScreen is not null && blackScreen.IsAlive)
        {
            blackScreen.gameObject.SetActive(true);
            blackScreen.Play("SuperFadeOut");
        }

        SoundManager.instance?.PlayMenuMusic();
        Time.TimeScale = 1f;
        continueButton?.SetActive(CanContinue);
        ShowPoints();

        // Continue is the likely choice when it is offered; otherwise the new game.
        var first = continueButton is { ActiveSelf: true } ? continueButton : newGameButton;
        if (EventSystem.Of(World) is { } events && first is not null)
        {
            events.FirstSelected = first;
            events.SetSelectedGameObject(first);
        }
    }

    /// <remarks>Runs each frame, also at time scale 0.</remarks>
    public void OnUpdate()
    {
        ShowPoints();
        if (Input.GetButtonDown(InputNames.Back))
        {
            ExitGame();
        }
    }

    /// <summary>New game: a campaign in progress is reset first (points and options stay), then the intro.</summary>
    public void StartNewGame()
    {
        Click();
        if (_leaving)
        {
            return;
        }

        if (GlobalControl.control is { } control)
        {
            if (ProgressFileExists())
            {
                control.ResetSaved();
            }

            control.firstGameEver = false;
        }

        Leave(FirstCampaignScene);
    }

    /// <summary>Continue: the saved level, from its start.</summary>
    public void ResumeGame()
    {
        Click();
        if (_leaving || !CanContinue)
        {
            return;
        }

        Leave(GlobalControl.control!.savedLevel!);
    }

    /// <summary>Quit: the quit handlers save the settings on the way out.</summary>
    public void ExitGame()
    {
        Click();
        Application.Quit();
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
        if (pointsText is not null && pointsText.IsAlive && GlobalControl.control is { } control)
        {
            pointsText.Value = control.xPoints.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static bool ProgressFileExists() =>
        File.Exists(SaveFiles.PathIn(Application.DataPath, SaveFileNames.PlayerSettings));
}
