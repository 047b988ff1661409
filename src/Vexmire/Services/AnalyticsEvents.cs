using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Services;

/// <summary>
/// The player's first steps through the campaign as named events: difficulty chosen, new game, tutorial begun and
/// completed, the first three doors, and each level completed. Callers find the component in the scene each time
/// and skip the report when it is not there.
/// </summary>
/// <remarks>
/// The events that describe a new player's first minutes are kept only while <c>playedGamesCount</c> is 0 (no level
/// of this campaign completed yet); each of them writes its name to the log either way. The level events are kept
/// always. Events go to the data folder's <see cref="FileName"/> unless collection is off: the content's
/// <see cref="collect"/>, or the preference <see cref="CollectKey"/> set to 0.
/// </remarks>
public sealed class AnalyticsEvents : Component, IStartsOnce, ILevelProgressEvents, IDoorAnalytics, ITutorialAnalytics, IFrontendAnalytics
{
    /// <summary>Events can be kept.</summary>
    public const int Available = 0;

    /// <summary>Events cannot be kept, for a reason other than a missing piece; the status until the check reports.</summary>
    public const int Unavailable = 7;

    /// <summary>The file in the data folder that keeps the events.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The preference that switches collection off when 0 (it is on when the key is missing).</summary>
    public const string CollectKey = "analytics";

    public const string SetDifficultyEvent = "Set_Difficulty";
    public const string StartNewGameEvent = "Start_New_Game";
    public const string TutorialStartEvent = "tutorial_begin";
    public const string TutorialFinishedEvent = "tutorial_complete";
    public const string OpenedFirstDoorEvent = "Opened_First_Door";
    public const string OpenedSecondDoorEvent = "Opened_Second_Door";
    public const string OpenedThirdDoorEvent = "Opened_Third_Door";

    /// <summary>The status of the last check: <see cref="Available"/> or <see cref="Unavailable"/>.</summary>
    public int dependencyStatus = Unavailable;

    /// <summary>Whether collection has been switched on.</summary>
    public bool analyticsInitialized;

    /// <summary>The content's switch: false keeps nothing, whatever the preference says.</summary>
    public bool collect = true;

    private IAnalyticsSink? _sink;

    /// <summary>Where the events go: the data folder's file unless a test or a host gives another.</summary>
    public IAnalyticsSink Sink
    {
        get => _sink ??= new LocalAnalyticsFile(Path.Combine(Application.DataPath, FileName), () => Application.WallClockUtc);
        set => _sink = value;
    }

    /// <summary>Whether events are kept now: the content and the player's option both allow it.</summary>
    public bool Collecting => collect && Preferences.GetInt(CollectKey, 1) != 0;

    /// <remarks>Runs before the first frame of the scene.</remarks>
    public void OnStart()
    {
        dependencyStatus = Sink.CheckDependencies();
        if (dependencyStatus == Available && !Collecting)
        {
            Log.Info("analytics: collection is off; no events are kept");
        }
        else if (dependencyStatus == Available)
        {
            Log.Info("Enabling data collection.");
            analyticsInitialized = true;
        }
        else
        {
            Log.Error($"analytics: events cannot be kept (status {dependencyStatus}): the data folder is missing");
        }
    }

    public void SetDifficulty() => FirstCampaignEvent(SetDifficultyEvent);

    public void StartNewGame() => FirstCampaignEvent(StartNewGameEvent);

    void IFrontendAnalytics.LogNewGame() => StartNewGame();

    // The event names the choice made, not which one: the first campaign's difficulty is all it reports.
    void IFrontendAnalytics.LogDifficulty(int difficulty) => SetDifficulty();

    public void TutorialStart() => FirstCampaignEvent(TutorialStartEvent);

    public void TutorialFinished() => FirstCampaignEvent(TutorialFinishedEvent);

    public void OpenedFirstDoor() => FirstCampaignEvent(OpenedFirstDoorEvent);

    public void OpenedSecondDoor() => FirstCampaignEvent(OpenedSecondDoorEvent);

    public void OpenedThirdDoor() => FirstCampaignEvent(OpenedThirdDoorEvent);

    public void ProgressCheck_1() => Send(LevelCompleteEvent(1));

    public void ProgressCheck_2() => Send(LevelCompleteEvent(2));

    public void ProgressCheck_3() => Send(LevelCompleteEvent(3));

    public void ProgressCheck_4() => Send(LevelCompleteEvent(4));

    public void ProgressCheck_5() => Send(LevelCompleteEvent(5));

    public void ProgressCheck_6() => Send(LevelCompleteEvent(6));

    public void ProgressCheck_7() => Send(LevelCompleteEvent(7));

    public void ProgressCheck_8() => Send(LevelCompleteEvent(8));

    public void ProgressCheck_9() => Send(LevelCompleteEvent(9));

    void ILevelProgressEvents.ProgressCheck(int levelNumber)
    {
        if (levelNumber is >= 1 and <= 9)
        {
            Send(LevelCompleteEvent(levelNumber));
        }
    }

    /// <summary>The event of completing level <paramref name="level"/>, 1 to 9: "level_1_complete" and so on.</summary>
    public static string LevelCompleteEvent(int level) => $"level_{level}_complete";

    private void FirstCampaignEvent(string name)
    {
        Log.Info(name);
        if ((GlobalControl.control?.playedGamesCount ?? 0) == 0)
        {
            Send(name);
        }
    }

    private void Send(string name)
    {
        if (Collecting)
        {
            Sink.LogEvent(name);
        }
    }
}
