using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Game.World;

/// <summary>
/// Opens the first level's tutorial once, a moment after the level starts: the game stops (time scale 0), the top
/// HUD bar slides away, the pause, shield and gun buttons hide, and the tutorial panel with its own buttons comes
/// up. The panel's <see cref="TutorialHolder"/> closes it again.
/// </summary>
/// <remarks>The HUD pieces left unset in the level data are the level manager's: its top bar, shield button and
/// gun button. The flag that the tutorial has played belongs to the scene, so a reloaded level shows it again.</remarks>
public sealed class Tutorial : Component, IStartsOnce, IUpdate, ITutorialScreen
{
    /// <summary>The build index of the one level with a tutorial, the first.</summary>
    public const int TutorialSceneIndex = 2;

    /// <summary>The tutorial panel.</summary>
    public SceneObject? tutorialHolder;

    /// <summary>Seconds of game time before the tutorial opens.</summary>
    public float timeLeft = 2f;
    public bool tutorialPlayed;
    public SceneObject? pauseButton;
    public SceneObject? shieldButton;
    public SceneObject? inventoryButton;

    /// <summary>The tutorial's own buttons, shown while it is open.</summary>
    public SceneObject? tutorialButtons;

    /// <summary>The top HUD bar.</summary>
    public Animator? buttonsTop;

    /// <summary>The tutorial is open; the pause screen leaves the pause key alone meanwhile.</summary>
    public bool tutorialScreenActive;

    bool ITutorialScreen.tutorialScreenActive => tutorialScreenActive;

    /// <remarks>Runs before the first frame, after the level manager has been created.</remarks>
    public void OnStart()
    {
        if (FindObjectOfType<LevelManager>() is { } level)
        {
            buttonsTop ??= level.topAnim;
            shieldButton ??= level.shield;
            inventoryButton ??= level.gunInventoryButton;
        }

        tutorialHolder?.SetActive(false);
    }

    /// <remarks>Runs each frame; the countdown is game time, so it waits while something else has paused the game.</remarks>
    public void OnUpdate()
    {
        if (Scenes.ActiveSceneIndex != TutorialSceneIndex)
        {
            return;
        }

        timeLeft -= Time.DeltaTime;
        if (timeLeft < 0f && !tutorialPlayed)
        {
            startTutorial();
            tutorialPlayed = true;
        }
    }

    public void startTutorial()
    {
        tutorialScreenActive = true;
        buttonsTop?.Play("InGamBtnTopMoveUp");
        pauseButton?.SetActive(false);
        shieldButton?.SetActive(false);
        inventoryButton?.SetActive(false);
        tutorialButtons?.SetActive(true);
        Time.TimeScale = 0f;
        tutorialHolder?.SetActive(true);
        if (GlobalControl.control is { playedGamesCount: 0 })
        {
            FindObjectOfType<ITutorialAnalytics>()?.TutorialStart();
        }
    }
}
