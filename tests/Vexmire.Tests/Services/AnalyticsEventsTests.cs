/*
 * Checks how AnalyticsEvents turns its report operations into lines of an events file, when it
 * drops them, and what happens when the file's folder is missing. xUnit makes a new instance of
 * the class for each test case, so each case has its own world and temporary folder and starts
 * with no events. The usual path is Analytics() to start the component, a report call, then
 * KeptEvents() to read back what reached the disk. The last two tests build a LocalAnalyticsFile
 * themselves, to control its clock or its path.
 */
using System.Text.Json;
using Vexmire.Engine.Platform;
using Vexmire.Services;
using Vexmire.Tests.Game.State;

namespace Vexmire.Tests.Services;

public sealed class AnalyticsEventsTests : IDisposable
{
    private readonly (ServicesWorld Game, TempFolder Folder) _fresh = ServicesWorld.Fresh();

    private ServicesWorld Game => _fresh.Game;

    private string EventsFile => Path.Combine(Game.Data, AnalyticsEvents.FileName);

    public void Dispose()
    {
        // The world ends before its data folder is deleted, so the folder is not pulled away from
        // under a running world.
        _fresh.Game.Dispose();
        _fresh.Folder.Dispose();
    }

    /// <summary>Every report operation with the event it sends and whether it is kept only in a campaign's first
    /// level, in the order they are declared (the order of the campaign's first minutes).</summary>
    public static TheoryData<string, string, bool> Events => new()
    {
        { nameof(AnalyticsEvents.SetDifficulty), "Set_Difficulty", true },
        { nameof(AnalyticsEvents.StartNewGame), "Start_New_Game", true },
        { nameof(AnalyticsEvents.TutorialStart), "tutorial_begin", true },
        { nameof(AnalyticsEvents.TutorialFinished), "tutorial_complete", true },
        { nameof(AnalyticsEvents.OpenedFirstDoor), "Opened_First_Door", true },
        { nameof(AnalyticsEvents.OpenedSecondDoor), "Opened_Second_Door", true },
        { nameof(AnalyticsEvents.OpenedThirdDoor), "Opened_Third_Door", true },
        { nameof(AnalyticsEvents.ProgressCheck_1), "level_1_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_2), "level_2_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_3), "level_3_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_4), "level_4_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_5), "level_5_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_6), "level_6_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_7), "level_7_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_8), "level_8_complete", false },
        { nameof(AnalyticsEvents.ProgressCheck_9), "level_9_complete", false },
    };

    private AnalyticsEvents Analytics()
    {
        var analytics = Game.World.CreateObject("Analytics").AddComponent<AnalyticsEvents>();
        // The component starts in this frame. What must be in place before the start, such as
        // another sink, has to be set before a frame is run, so such a test can't use this helper.
        Game.Host.RunFrames(1);
        return analytics;
    }

    /// <summary>
    /// Finds the public operation by name, so one theory covers them all; a name that doesn't exist
    /// gives null and fails the test here.
    /// </summary>
    private static void Report(AnalyticsEvents analytics, string operation) =>
        typeof(AnalyticsEvents).GetMethod(operation)!.Invoke(analytics, null);

    /// <summary>
    /// A missing file counts as no events. A line that is not JSON, or has no "event" property,
    /// throws and so fails the test.
    /// </summary>
    private List<string> KeptEvents() => File.Exists(EventsFile)
        ? [.. File.ReadAllLines(EventsFile).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("event").GetString()!)]
        : [];

    [Theory]
    [MemberData(nameof(Events))]
    public void EachOperationKeepsItsNamedEventAndTheFirstLevelOnesOnlyBeforeALevelIsCompleted(string operation, string name, bool firstLevelOnly)
    {
        var analytics = Analytics();
        Assert.True(analytics.analyticsInitialized);
        Assert.Equal(AnalyticsEvents.Available, analytics.dependencyStatus);

        // The count of played games is what decides whether first-level events are still kept.
        Game.Control.playedGamesCount = 0;
        Report(analytics, operation);
        Assert.Equal([name], KeptEvents());

        // After the first completed level (a door in the second level, say) only the level events are kept.
        Game.Control.playedGamesCount = 1;
        // The second report goes to the same file: Set_Difficulty stays at one line, while
        // level_1_complete now stands there twice.
        Report(analytics, operation);
        Assert.Equal(firstLevelOnly ? [name] : [name, name], KeptEvents());
    }

    [Theory]
    [InlineData(true, null, 2)]
    [InlineData(true, 1, 2)]
    [InlineData(true, 0, 0)]   // the player's option
    [InlineData(false, null, 0)] // the content's switch
    public void NothingIsKeptWhenCollectionIsOff(bool collect, int? option, int kept)
    {
        // The option is stored before the component exists. With null the key stays absent, and
        // the first row shows that an absent key counts as consent.
        if (option is int value)
        {
            Preferences.SetInt(AnalyticsEvents.CollectKey, value);
        }

        var analytics = Analytics();
        // Set after the start frame, so the last row passes only if the switch is looked at when
        // an event is reported, not just at the start.
        analytics.collect = collect;
        analytics.StartNewGame();
        analytics.ProgressCheck_1();
        Assert.Equal(kept, KeptEvents().Count);
        // With collection off, not even an empty file may be left behind.
        Assert.Equal(kept > 0, File.Exists(EventsFile));
    }

    [Fact]
    public void EachEventIsOneJsonLineWithItsTimeAppendedInOrder()
    {
        // Two times for two events: the sink has to read its clock once per event, or the second
        // line would get the wrong time or the queue would run out.
        var times = new Queue<DateTime>([new DateTime(2026, 5, 1, 10, 0, 0, 250, DateTimeKind.Utc), new DateTime(2026, 5, 1, 10, 0, 3, DateTimeKind.Utc)]);
        string path = Path.Combine(Game.Data, "events.jsonl");
        File.WriteAllText(path, "{\"time\":\"2026-04-30T09:00:00.000Z\",\"event\":\"Set_Difficulty\"}\n");
        var sink = new LocalAnalyticsFile(path, times.Dequeue);
        sink.LogEvent("Start_New_Game");
        // The quotes and the line break must be escaped; a raw line break would split this event
        // over two lines of the file.
        sink.LogEvent("he said \"hi\"\n");

        Assert.Equal(
            [
                "{\"time\":\"2026-04-30T09:00:00.000Z\",\"event\":\"Set_Difficulty\"}",
                "{\"time\":\"2026-05-01T10:00:00.250Z\",\"event\":\"Start_New_Game\"}",
                "{\"time\":\"2026-05-01T10:00:03.000Z\",\"event\":\"he said \\u0022hi\\u0022\\n\"}",
            ],
            File.ReadAllLines(path));
    }

    [Fact]
    public void AFolderThatIsGoneMarksCollectionUnavailableAndTheGameGoesOn()
    {
        var analytics = Game.World.CreateObject("Analytics").AddComponent<AnalyticsEvents>();
        string gone = Path.Combine(Game.Data, "no-such-folder", AnalyticsEvents.FileName);
        // Replaced before the first frame, so the component meets the missing folder when it
        // starts.
        analytics.Sink = new LocalAnalyticsFile(gone, () => DateTime.UnixEpoch);
        Game.Host.RunFrames(1);
        Assert.False(analytics.analyticsInitialized);
        Assert.Equal(AnalyticsEvents.Unavailable, analytics.dependencyStatus);
        // A report after the failed start must neither throw nor create the folder and the file.
        analytics.StartNewGame();
        Assert.False(File.Exists(gone));
    }
}
