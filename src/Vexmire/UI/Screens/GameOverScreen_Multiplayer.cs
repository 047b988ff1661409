using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Screens;

/// <summary>
/// What a player sees when his character falls in an online match: a moment later, every player of the room
/// with his points, the dead losing 300 of theirs, then the choice of the menu or another game, and whether to
/// keep the guns collected by watching a video. There is no revive online; it always ends in leaving the room.
/// The match goes on behind it.
/// </summary>
/// <remarks>The 300 points come off this player's own balance when he falls, on his own client, which is the
/// one that decides his points; the rows only count down what the fall took.</remarks>
public sealed class GameOverScreen_Multiplayer : Component, IStartsOnce, IMatchGameOver
{
    /// <summary>Points a fall costs.</summary>
    public const int DeathToll = 300;

    /// <summary>Seconds a dead player's row takes to count down.</summary>
    public const float LoserRowSeconds = 50f;

    /// <summary>The preference that makes the menu reopen the create-or-join bar.</summary>
    public const string GoingFromGameKey = "GoingFromGame";

    public SceneObject? blackScreen;

    /// <summary>The room's characters when the screen opened.</summary>
    public PlayerController_Multiplayer[] players = [];
    public Animator? blackScreenAnim;
    public SceneObject? gameOverButtons;
    public Animator? gameOverButtonsAnim;
    public PlayerController_Multiplayer? playerMultiplayer;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;
    public Animator? topAnim;
    public Animator? bottomAnim;
    public Text? pointsCount;
    public Text? enemyCount;
    public AudioClip? buySoundSuccess;
    public AudioClip? buySoundDenied;
    public AudioSource? audioSource;
    public Animator? questionBarAnim;

    /// <summary>The screen is up; the pause screen leaves its keys alone then.</summary>
    public bool gameOverScreenActive;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The parent of the player rows.</summary>
    public Transform? gameOverGrid;

    /// <summary>One player row, with the children "PointsCount", "NameText", "WinnerImage" and "DeadImage".</summary>
    public Template? playerGameOverTemplate;

    /// <summary>The keep-the-guns question.</summary>
    public SceneObject? restoreGunsBar;

    /// <summary>The player chose the menu rather than another game.</summary>
    public bool goingToMenu;

    /// <summary>The row pitch, in canvas pixels.</summary>
    public float rowHeight = LevelManager_Multiplayer.ScoreRowHeight;

    private PauseScreen_Multiplayer? _pause;
    private bool _opened;
    private bool _leaving;

    private static GlobalControl? Control => GlobalControl.control;

    private static GlobalControl_Multiplayer? State => GlobalControl_Multiplayer.control_multiplayer;

    /// <remarks>Runs before the arena's first frame; the own character may come later, so it is asked of the
    /// level again when the screen opens.</remarks>
    public void OnStart()
    {
        levelManagerMultiplayer ??= FindObjectOfType<LevelManager_Multiplayer>();
        inGameButtonsTop ??= levelManagerMultiplayer?.topAnim?.gameObject;
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        gameOverButtonsAnim ??= ScreenParts.AnimatorOf(gameOverButtons);
        topAnim ??= ScreenParts.AnimatorOf(inGameButtonsTop);
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        questionBarAnim ??= ScreenParts.AnimatorOf(restoreGunsBar);
        audioSource ??= GetComponent<AudioSource>();
        playerMultiplayer ??= FindObjectOfType<PlayerController_Multiplayer>();
        _pause = FindObjectOfType<PauseScreen_Multiplayer>(includeInactive: true);
        // Guns a video was to keep after an earlier match are not these: that offer is over.
        State?.DropGunOffer();
    }

    /// <summary>This client's own character has fallen: the toll now, the screen in a moment.</summary>
    public void GameOver()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        if (Control is { } control)
        {
            control.xPoints = PointsAfterDeath(control.xPoints);
        }

        StartSequence(Open(), nameof(GameOver));
    }

    /// <summary>A balance after a fall: 300 less, never below nothing.</summary>
    public static int PointsAfterDeath(int points) => Math.Max(0, points - DeathToll);

    private IEnumerator<Wait> Open()
    {
        Control?.SavePointsAndGameSettings();
        yield return Wait.Seconds(Random.Range(2f, 3f));

        gameOverScreenActive = true;
        if (_pause is { IsAlive: true } pause)
        {
            ScreenParts.SetActive(pause.healBar, false);
            ScreenParts.SetActive(pause.gunShopScreen, false);
            ScreenParts.SetActive(pause.mainGunShopScreen, false);
            ScreenParts.SetActive(pause.pauseButtons, false);
            ScreenParts.SetActive(pause.questionToMenu, false);
            ScreenParts.SetActive(pause.optionsBar, false);
            ScreenParts.SetActive(pause.blackScreen, false);
            pause.healBarShowed = false;
            pause.healScreenActive = false;
            pause.pausedScreenActive = false;
            pause.paused = false;
        }

        ScreenParts.SetActive(levelManagerMultiplayer?.leveStatsBlackScreenAnim?.gameObject, false);
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        ScreenParts.PlayOn(audioSource, buySoundDenied);
        var level = levelManagerMultiplayer;
        if (level is { IsAlive: true })
        {
            level.playerIsDead = true;
        }

        // The match goes on behind the scoreboard.
        new ScreenStage(this, blackScreen, blackScreenAnim, inGameButtonsTop, topAnim, inGameButtonsBottom, bottomAnim, stopsTheGame: false)
            .Open(gameOverButtons, gameOverButtonsAnim, InGameBars.Both);
        var own = OwnCharacter;
        ScreenParts.SetText(pointsCount, (Control?.xPoints ?? 0).ToString(CultureInfo.InvariantCulture));
        ScreenParts.SetText(enemyCount, (own?.killedEnemies ?? 0).ToString(CultureInfo.InvariantCulture));
        ListPlayers();
    }

    private void ListPlayers()
    {
        players = [.. FindObjectsOfType<PlayerController_Multiplayer>()];
        for (int i = 0; i < players.Length; i++)
        {
            var character = players[i];
            var row = playerGameOverTemplate is { } template && gameOverGrid is { } grid ? Instantiate(template, grid) : null;
            if (row?.GetComponent<RectTransform>() is { } place)
            {
                place.AnchoredPosition -= new Vector2(0f, i * rowHeight);
            }

            var points = row?.Transform.Find("PointsCount")?.SceneObject.GetComponent<Text>();
            ScreenParts.SetText(points, character.xPPoints.ToString(CultureInfo.InvariantCulture));
            ScreenParts.SetText(row?.Transform.Find("NameText")?.SceneObject.GetComponent<Text>(), RowName(character));
            if (row?.Transform.Find(character.lost ? "DeadImage" : "WinnerImage")?.SceneObject.GetComponent<Image>() is { } mark)
            {
                mark.Enabled = true;
            }

            var (target, seconds) = RowTarget(character.xPPoints, character.lost);
            StartSequence(CountScore(character, points, target, seconds));
        }
    }

    // Only the master names its bots; everyone else knows them as bots.
    private static string RowName(PlayerController_Multiplayer character) =>
        character.isBot && string.IsNullOrEmpty(character.playerName) ? LocaleText.Get("match_bot") : character.playerName;

    /// <summary>Where a row's points go and how long they take: a dead player's fall by 300 (never below 0) over
    /// 50 s; the living keep theirs.</summary>
    public static (int Target, float Seconds) RowTarget(int points, bool lost) =>
        lost ? (Math.Max(0, points - DeathToll), LoserRowSeconds) : (points, 0f);

    /// <summary>One frame of a row's count: the points move toward <paramref name="target"/> by the share of the
    /// time gone, and land on it when the time is up.</summary>
    public static int ScoreStep(int points, int target, float elapsed, float seconds) =>
        seconds <= 0f ? points : (int)(points + ((target - points) * Math.Min(1f, elapsed / seconds)));

    private static IEnumerator<Wait> CountScore(PlayerController_Multiplayer character, Text? points, int target, float seconds)
    {
        yield return Wait.Seconds(1f);
        float elapsed = 0f;
        while (elapsed < seconds && character.IsAlive)
        {
            elapsed += Time.DeltaTime;
            character.xPPoints = ScoreStep(character.xPPoints, target, elapsed, seconds);
            ScreenParts.SetText(points, character.xPPoints.ToString(CultureInfo.InvariantCulture));
            yield return Wait.NextFrame;
        }
    }

    // The buttons ----------------------------------------------------------------------------------------------

    /// <summary>Back to the menu, once the guns are settled.</summary>
    public void OnClick_MainMenu() => AskAboutTheGuns(toMenu: true);

    /// <summary>Another game: the menu reopens the create-or-join bar, once the guns are settled.</summary>
    public void OnClick_PlayAgain() => AskAboutTheGuns(toMenu: false);

    private void AskAboutTheGuns(bool toMenu)
    {
        if (!gameOverScreenActive || _leaving)
        {
            return;
        }

        SoundManager.instance?.RandomizeSfx(levelManagerMultiplayer?.buttonSound);
        if (OwnCharacter is { } own)
        {
            own.playerHealth = GlobalControl_Multiplayer.ResetHealth;
            own.playerMaxHealth = GlobalControl_Multiplayer.ResetHealth;
        }

        Control?.SavePointsAndGameSettings();
        State?.SaveMultiplayerCharacter();
        ScreenStage.SlideOver(gameOverButtonsAnim, restoreGunsBar, questionBarAnim);
        goingToMenu = toMenu;
    }

    /// <summary>Keep the guns: they are given up now and come back when the video has been watched.</summary>
    public void OnClick_Yes()
    {
        if (!ScreenParts.IsActive(restoreGunsBar) || _leaving)
        {
            return;
        }

        var own = OwnCharacter;
        bool[] collected = own is null ? [] : (bool[])own.playerGunsAvailable.Clone();
        int inHand = own?.activatedGun ?? 0;
        // Held back until the reward: a video closed early must not keep them, nor must quitting meanwhile.
        GiveTheGunsUp();
        if (collected.Length > 0)
        {
            State?.OfferToKeepGuns(collected, inHand);
        }

        FindObjectOfType<IRewardedAds>(includeInactive: true)?.ShowRewardedVideoForGuns();
        CloseAndLeave();
    }

    /// <summary>Give the guns up: only the three every player starts with stay.</summary>
    public void OnClick_No()
    {
        if (!ScreenParts.IsActive(restoreGunsBar) || _leaving)
        {
            return;
        }

        GiveTheGunsUp();
        CloseAndLeave();
    }

    private void GiveTheGunsUp()
    {
        if (OwnCharacter is { } own)
        {
            for (int i = 0; i < own.playerGunsAvailable.Length; i++)
            {
                own.playerGunsAvailable[i] = Array.IndexOf(GlobalControl_Multiplayer.ResetGuns, i) >= 0;
            }

            own.activatedGun = 0;
            own.playerInvincibleOn = false;
            own.shieldButtonOn = false;
        }

        if (State is { } state)
        {
            state.playerInvincibleOn_Multiplayer = false;
            state.shieldButtonOn_Multiplayer = false;
            state.SaveMultiplayerGame();
        }
    }

    private void CloseAndLeave()
    {
        _leaving = true;
        ScreenParts.Play(questionBarAnim, "PauseBtnMoveUp");
        ScreenParts.Unfocus(restoreGunsBar);
        ScreenParts.Play(levelManagerMultiplayer?.blackScreen, "BlackScreenFadeIn");
        ScreenParts.SetActive(levelManagerMultiplayer?.loadingScreen, true);
        if (!goingToMenu)
        {
            Preferences.SetInt(GoingFromGameKey, 1);
            Preferences.Save();
        }

        StartSequence(Leave(), nameof(Leave));
    }

    private IEnumerator<Wait> Leave()
    {
        yield return Wait.Seconds(2f);
        // The pause screen loads the menu once the room has let this client go.
        if (_pause is { IsAlive: true } pause)
        {
            pause.LeaveForTheMenu();
            yield break;
        }

        NetworkService.Current?.Client.LeaveRoom();
        Scenes.Load(PauseScreen.MainMenuScene);
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private PlayerController_Multiplayer? OwnCharacter =>
        levelManagerMultiplayer?.player is { IsAlive: true } own ? own : playerMultiplayer is { IsAlive: true, mainPlayer: true } first ? first : null;
}
