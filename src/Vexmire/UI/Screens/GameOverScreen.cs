using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Screens;

/// <summary>
/// Takes over when the hero dies. After a moment it asks whether to revive him in place, for 200 points or a
/// rewarded video, while the level has revive attempts left; otherwise, or when the player says no, it offers a
/// restart from the level's saved start, the menu or quitting. The game stops while it asks; a revive puts the
/// hero back in the fight with part of his health.
/// </summary>
public sealed class GameOverScreen : Component, IStartsOnce, IUpdate, IAdRevive
{
    /// <summary>Points a revive costs.</summary>
    public const int RevivePrice = 200;

    public SceneObject? blackScreen;
    public Animator? blackScreenAnim;

    /// <summary>Restart, menu and quit.</summary>
    public SceneObject? gameOverButtons;

    /// <summary>The revive question with the attempts left.</summary>
    public SceneObject? reviveQuestion;
    public SceneObject? reviveQuestionButtons;

    SceneObject? IAdRevive.reviveQuestionButtons => reviveQuestionButtons;

    SceneObject? IAdRevive.reviveQuestion => reviveQuestion;
    public Animator? gameOverButtonsAnim;
    public PlayerController? player;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;
    public Animator? topAnim;
    public Animator? bottomAnim;
    public Text? pointsCount;
    public Text? enemyCount;
    public AudioClip? buySoundSuccess;
    public AudioClip? buySoundDenied;
    public AudioSource? audioSource;

    /// <summary>The revive question or the game-over buttons are up; the pause screen and the level read it.</summary>
    public bool gameOverScreenActive;

    /// <summary>The death sequence has started for the current death.</summary>
    public bool calledOnce;
    public LevelManager? levelManager;

    /// <summary>The message under the revive buttons (not enough points).</summary>
    public SceneObject? description;

    /// <summary>The buttons shown to the player.</summary>
    public SceneObject? holderNoAds;

    /// <summary>Ad-based buttons, kept hidden.</summary>
    public SceneObject? holderAds;
    public Text? revivalAttemptsText;

    /// <summary>The click every button starts with.</summary>
    public AudioClip? buttonSound;

    private IRewardedAds? _ads;

    private static GlobalControl? Control => GlobalControl.control;

    /// <remarks>Runs before the level's first frame; the hero may not exist yet, so he is looked for again
    /// each frame until he does.</remarks>
    public void OnStart()
    {
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        gameOverButtonsAnim ??= ScreenParts.AnimatorOf(gameOverButtons);
        topAnim ??= ScreenParts.AnimatorOf(inGameButtonsTop);
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        levelManager ??= FindObjectOfType<LevelManager>();
        audioSource ??= GetComponent<AudioSource>();
        _ads = FindObjectOfType<IRewardedAds>(includeInactive: true);
        ScreenParts.SetActive(description, false);
        ShowCounters();
    }

    /// <remarks>Runs each frame, also at time scale 0.</remarks>
    public void OnUpdate()
    {
        if (player is null || !player.IsAlive)
        {
            player = levelManager?.player;
        }

        if (player is not null && player.IsAlive && levelManager is not null && levelManager.IsAlive && player.levelManager is not null
            && levelManager.playerIsDead && !calledOnce)
        {
            StartSequence(DeathSequence(), nameof(DeathSequence));
            calledOnce = true;
        }

        ShowCounters();
        ScreenParts.SetActive(holderNoAds, true);
        ScreenParts.SetActive(holderAds, false);
    }

    /// <summary>Asks whether to revive, with the attempts left.</summary>
    public void ReviveQuestion()
    {
        gameOverScreenActive = true;
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        int attempts = levelManager?.revivalAttempts ?? 0;
        ScreenParts.SetText(revivalAttemptsText, LocaleText.Get("rev_at") + " " + attempts.ToString(CultureInfo.InvariantCulture));
        PlayOnOwnSource(buySoundDenied);
        if (Control is { } control)
        {
            control.didDie = true;
        }

        ScreenParts.SetActive(description, false);

        // The level dims behind the question too, so its few words read over any floor; the revive fades it out.
        ScreenParts.SetActive(reviveQuestion, true);
        Stage.Open(reviveQuestionButtons, ScreenParts.AnimatorOf(reviveQuestionButtons), InGameBars.Both);
        ScreenParts.Play(ScreenParts.AnimatorOf(reviveQuestion), "FadeIn");
    }

    /// <summary>Revive for 200 points; with fewer, says so and changes nothing.</summary>
    public void ReviveYesNoAds()
    {
        Click();
        if (Control is { } control && control.xPoints >= RevivePrice)
        {
            PlayOnOwnSource(buySoundSuccess);
            RevivePlayer();
            SlideReviveQuestionAway();
            control.xPoints -= RevivePrice;
            return;
        }

        ScreenParts.SetActive(description, true);
        ScreenParts.SetText(description?.GetComponent<Text>() ?? description?.GetComponentInChildren<Text>(), LocaleText.Get("no_points") + " (200P)");
        PlayOnOwnSource(buySoundDenied);
    }

    /// <summary>Revive after a rewarded video: the ad's reward calls <see cref="RevivePlayer"/> and
    /// <see cref="SlideReviveQuestionAway"/>.</summary>
    public void ReviveYes()
    {
        Click();
        _ads?.ShowRewardedVideoForRevive();
    }

    /// <summary>Slides the revive question away after a revive.</summary>
    public void SlideReviveQuestionAway()
    {
        ScreenParts.Play(ScreenParts.AnimatorOf(reviveQuestionButtons), "PauseBtnMoveUp");
        ScreenParts.Play(ScreenParts.AnimatorOf(reviveQuestion), "FadeOut");
        ScreenParts.Unfocus(reviveQuestionButtons);
        Stage.HideAfterSlide(reviveQuestionButtons, reviveQuestion, blackScreen, gameOverButtons);
    }

    /// <summary>Puts the hero back on his feet where he fell, with part of his health, and lets the game run.</summary>
    public void RevivePlayer()
    {
        gameOverScreenActive = false;
        calledOnce = false;
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        Stage.RunTheGame();
        Stage.BarsBack(InGameBars.Both);
        ScreenParts.Play(blackScreenAnim, "FadeOut");
        ScreenParts.Play(gameOverButtonsAnim, "PauseBtnMoveUp");
        if (Control is { } control)
        {
            control.SavePointsAndGameSettings();
            control.didDie = false;
            control.healthPoints = RevivedHealth(control.maxHealthPoints);
        }

        PlayOnOwnSource(buySoundSuccess);
        if (player is not null && player.IsAlive)
        {
            player.Revive();
        }

        if (levelManager is not null && levelManager.IsAlive)
        {
            levelManager.revived = true;
            levelManager.revivalAttempts--;
        }
    }

    /// <summary>Health after a revive: 150 of the starting 200, half of any other maximum.</summary>
    public static int RevivedHealth(int maxHealth) => maxHealth == 200 ? 150 : maxHealth / 2;

    /// <summary>No revive: the game-over buttons.</summary>
    public void ReviveNo()
    {
        Click();
        if (ScreenParts.IsActive(reviveQuestionButtons))
        {
            ScreenParts.Play(ScreenParts.AnimatorOf(reviveQuestionButtons), "PauseBtnMoveUp");
            ScreenParts.Unfocus(reviveQuestionButtons);
        }

        if (ScreenParts.IsActive(reviveQuestion))
        {
            ScreenParts.Play(ScreenParts.AnimatorOf(reviveQuestion), "FadeOut");
        }

        Stage.HideAfterSlide(reviveQuestionButtons, reviveQuestion);
        GameOver();
    }

    /// <summary>Shows the game-over buttons over the dimmed level.</summary>
    public void GameOver()
    {
        gameOverScreenActive = true;
        ScreenParts.SetActive(blackScreen, true);
        ScreenParts.SetActive(gameOverButtons, true);
        ScreenParts.Play(gameOverButtonsAnim, "PauseBtnMoveDown");
        ScreenParts.Play(blackScreenAnim, "FadeIn");
        ScreenParts.Focus(gameOverButtons);
    }

    /// <summary>Back to the level's saved start, keeping the points held now.</summary>
    public void RestartLevel()
    {
        Click();
        var control = Control;
        control?.SavePointsAndGameSettings();
        Time.TimeScale = 1f;
        control?.Load();
        control?.LoadPointsAndGameSettings();
        string scene = control?.savedLevel is { Length: > 0 } saved && World.Scenes.Exists(saved) ? saved : Scenes.ActiveSceneName;
        Scenes.Load(scene);
        gameOverScreenActive = false;
    }

    /// <summary>Leaves for the menu, which then opens on the campaign panel.</summary>
    public void MainMenu()
    {
        Click();
        Control?.SavePointsAndGameSettings();
        Preferences.SetInt(PauseScreen.FromGameKey, 1);
        Preferences.Save();
        Time.TimeScale = 1f;
        Scenes.Load(PauseScreen.MainMenuScene);
    }

    /// <summary>Quits; the quit handlers save the settings.</summary>
    public void ExitGame()
    {
        Click();
        Application.Quit();
    }

    /// <summary>Revive by playing the level again from its saved start with full health and companions.</summary>
    public void ReviveWithAd()
    {
        Click();
        Time.TimeScale = 1f;
        if (Control is { } control)
        {
            control.Load();
            control.healthPoints = control.maxHealthPoints;
            Array.Fill(control.compHealthPoints, 1200);
        }

        Scenes.Load(Scenes.ActiveSceneName);
        PlayOnOwnSource(buySoundSuccess);
    }

    private IEnumerator<Wait> DeathSequence()
    {
        yield return Wait.Seconds(Random.Range(2f, 3f));
        if ((levelManager?.revivalAttempts ?? 0) < 1)
        {
            gameOverScreenActive = true;
            ScreenParts.SetButtons(inGameButtonsBottom, false);
            PlayOnOwnSource(buySoundDenied);
            if (Control is { } control)
            {
                control.didDie = true;
            }

            Stage.StopTheGame();
            Stage.BarsAway(InGameBars.Both);
            ReviveNo();
        }
        else
        {
            ReviveQuestion();
        }
    }

    private void ShowCounters()
    {
        if (Control is { } control)
        {
            ScreenParts.SetText(pointsCount, control.xPoints.ToString(CultureInfo.InvariantCulture));
            ScreenParts.SetText(enemyCount, control.killedEnemies.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    private void PlayOnOwnSource(AudioClip? clip) => ScreenParts.PlayOn(audioSource, clip);

    // The campaign stops while the hero lies dead.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, topAnim, inGameButtonsBottom, bottomAnim, stopsTheGame: true);
}
