/*
 * Follows a finished level from its panel to the main menu. LevelCompleteUI updates the counters,
 * saves the next level and stops time; Continue then opens the pop-up that NextStep picks from the
 * scene id and the rated flag, or goes straight to the menu. Two tests check those choices as
 * plain functions, and the others play them in a started world. Several set sceneID by hand, which
 * selects another level's ending without loading that level.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Game.State;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>The end of a level: the counters and saves, the pop-up chosen by the level, and the way back to the
/// menu.</summary>
public sealed class LevelCompletePlayTests
{
    /// <summary>
    /// The build index goes into the name unchanged, so index 2, which is Level1, saves "Level2".
    /// tesLevelLoad wins over the index and over the other flag and gives "Level18"; with
    /// tesLevelLoaded alone, index 5 gives "Level7".
    /// </summary>
    [Theory]
    [InlineData(false, false, 2, "Level2")]   // "Level1" has build index 2: the next level
    [InlineData(false, false, 9, "Level9")]
    [InlineData(true, false, 3, "Level18")]
    [InlineData(true, true, 3, "Level18")]
    [InlineData(false, true, 5, "Level7")]
    public void TheNextSavedLevel(bool tesLevelLoad, bool tesLevelLoaded, int sceneIndex, string expected) =>
        Assert.Equal(expected, PauseScreen.NextSavedLevel(tesLevelLoad, tesLevelLoaded, sceneIndex));

    /// <summary>
    /// Having rated turns a rating request into the plain way to the menu: scene 4 gives
    /// RatingRequest when unrated and Menu when rated.
    /// </summary>
    [Theory]
    [InlineData(2, false, PauseScreen.AfterLevel.OtherTitle)]
    [InlineData(3, false, PauseScreen.AfterLevel.Menu)]
    [InlineData(4, false, PauseScreen.AfterLevel.RatingRequest)]
    [InlineData(4, true, PauseScreen.AfterLevel.Menu)]
    [InlineData(6, false, PauseScreen.AfterLevel.Feedback)]
    [InlineData(12, false, PauseScreen.AfterLevel.RatingRequest)]
    [InlineData(16, true, PauseScreen.AfterLevel.Menu)]
    [InlineData(13, false, PauseScreen.AfterLevel.Menu)]
    public void WhatFollowsTheFinishedLevelPanel(int sceneId, bool rated, PauseScreen.AfterLevel expected) =>
        Assert.Equal(expected, PauseScreen.NextStep(sceneId, rated));

    [Fact]
    public void FinishingLevel1CountsSavesAndReturnsToTheMenuThroughTheOtherTitlePopUp()
    {
        using var rig = new ScreenRig();
        // Read before the level is completed, because the checks below compare against these
        // starting values.
        int levels = rig.Control.currentLevel, games = rig.Control.playedGamesCount;
        rig.Control.xPoints = 321;
        rig.Pause.LevelCompleteUI();
        rig.Step(30);

        Assert.Equal(levels + 1, rig.Control.currentLevel);
        Assert.Equal(games + 1, rig.Control.playedGamesCount);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(rig.Pause.pausedScreenActive);
        Assert.Equal("Continue", rig.Selected);
        // Reads the file back from disk, which proves that the progress was written and not just
        // changed in memory.
        Assert.True(SaveFiles.TryLoad(Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level2", progress!.savedLevel);

        // The pause key does nothing over the finished-level panel.
        rig.Tap(InputNames.Pause);
        Assert.True(rig.Screen("FinishedLevel").ActiveSelf);

        rig.Tap(InputNames.Submit);
        Assert.True(rig.Screen("OtherTitle").ActiveSelf);

        // No store page is set for the other title, so its download button is not offered.
        Assert.False(rig.Screen("OtherTitle/Download").ActiveSelf);
        Assert.Equal("Close", rig.Selected);
        rig.Tap(InputNames.Submit, settle: 60);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Level.loadingScreen!.ActiveSelf);
        // The menu loads only after the loading screen has been up for a while, so the test runs
        // on until the scene changes, with a limit that keeps a stuck load from hanging it.
        Assert.True(rig.RunUntil(() => rig.World.Scenes.ActiveSceneName == "MainMenu", 200));
        Assert.Equal(1, rig.World.Preferences.GetInt(PauseScreen.FromGameKey));
    }

    [Theory]
    [InlineData(true, false)]   // rated now: the later requests do not come
    [InlineData(false, true)]   // later: they come again
    public void TheRatingRequestComesBackOnlyWhenPutOff(bool rateNow, bool askedAgain)
    {
        using var rig = new ScreenRig();
        rig.Level.sceneID = 4;
        rig.Pause.LevelCompleteUI();
        rig.Pause.OnContinueBtn_Pressed();
        Assert.True(rig.Screen("RateUs").ActiveSelf);
        Assert.Equal("PauseBtnMoveDown", rig.Pause.rateUsBarAnim!.CurrentStateName);
        if (rateNow)
        {
            rig.Pause.RateUsNow();
        }
        else
        {
            rig.Pause.RateUsLater();
        }

        // The stored key is what silences later requests: RateUsNow writes it and RateUsLater does
        // not.
        Assert.Equal(rateNow, rig.World.Preferences.HasKey(PauseScreen.RateUsKey));
        Assert.Equal("PauseBtnMoveUp", rig.Pause.rateUsBarAnim!.CurrentStateName);

        foreach (int later in new[] { 12, 16 })
        {
            // Stops the sequences still running from the previous answer before the scene id
            // changes under them.
            rig.Pause.StopAllSequences();
            rig.Level.sceneID = later;
            rig.Pause.OnContinueBtn_Pressed();
            // The bar was moved up by the previous answer, so "PauseBtnMoveDown" can only come
            // from a new request, and an unchanged "PauseBtnMoveUp" means that none came.
            // RateUsLater below moves it up again for the next round.
            Assert.Equal(askedAgain ? "PauseBtnMoveDown" : "PauseBtnMoveUp", rig.Pause.rateUsBarAnim!.CurrentStateName);
            rig.Pause.RateUsLater();
        }
    }

    [Theory]
    [InlineData(true, 500)]
    [InlineData(false, 0)]
    public void TheFeedbackPopUpAfterTheFifthLevel(bool yes, int extraPoints)
    {
        using var rig = new ScreenRig();
        rig.Control.xPoints = 10;
        rig.Level.sceneID = 6;
        rig.Pause.LevelCompleteUI();
        rig.Pause.OnContinueBtn_Pressed();
        Assert.True(rig.Screen("Feedback").ActiveSelf);
        // The black screen is off while the feedback pop-up is open and must be back on after
        // either answer.
        Assert.False(rig.Level.blackScreen!.Enabled);
        var platform = (Engine.Platform.HeadlessPlatform)rig.World.Platform;
        if (yes)
        {
            rig.Pause.GetPointsForSharing();
        }
        else
        {
            rig.Pause.NotNow();
        }

        Assert.Equal(10 + extraPoints, rig.Control.xPoints);
        Assert.Equal(yes, rig.Pause.sharePopUp);
        Assert.True(rig.Level.blackScreen!.Enabled);
        Assert.Equal(1f, Time.TimeScale);
        // Comparing the whole list also proves that the mail link was opened just once, and that
        // declining opens nothing.
        Assert.Equal(
            yes ? ["mailto:feedback@vexmire.example?subject=Multiplayer%20game%20or%20singleplayer%3F&body=Multiplayer%20or%20Single%20player%28Choose%20one%29"] : [],
            platform.OpenedUrls);
    }

    [Fact]
    public void AFeedbackAddressThatIsNotOneAddressOpensNoMailButStillPays()
    {
        using var rig = new ScreenRig();
        rig.Pause.feedbackAddress = "a@vexmire.example?cc=b@vexmire.example";
        rig.Pause.GetPointsForSharing();
        Assert.Empty(((Engine.Platform.HeadlessPlatform)rig.World.Platform).OpenedUrls);
        // The balance equals the payment alone because the rig starts without points.
        Assert.Equal(PauseScreen.FeedbackPoints, rig.Control.xPoints);
    }

    [Theory]
    [InlineData("https://store.vexmire.example/other", true)]
    [InlineData("", false)]
    [InlineData("javascript:alert(1)", false)]
    public void TheOtherTitlesDownloadButtonShowsOnlyWithAWebAddress(string url, bool shown)
    {
        // The address is set before the world starts, so the screen already has it when it starts
        // up.
        using var rig = new ScreenRig(beforeStart: world => world.FindObjectOfType<PauseScreen>(includeInactive: true)!.otherTitleUrl = url);
        rig.Pause.LevelCompleteUI();
        rig.Pause.OnContinueBtn_Pressed();
        rig.Step(2);
        Assert.Equal(shown, rig.Screen("OtherTitle/Download").ActiveSelf);
        Assert.Equal(shown ? "Download" : "Close", rig.Selected);
        // Called directly, even where the button is hidden, to show that the handler itself
        // refuses an address that is not a web address.
        rig.Pause.PromoDownloadBtn();
        Assert.Equal(shown ? [url] : [], ((Engine.Platform.HeadlessPlatform)rig.World.Platform).OpenedUrls);
    }

    [Fact]
    public void OnItsWayToTheMenuAFinishedLevelIsNotPausedAgain()
    {
        using var rig = new ScreenRig();
        // Scene 3 has no pop-up, so Continue leads straight to the menu.
        rig.Level.sceneID = 3;
        rig.Pause.LevelCompleteUI();
        rig.Step(30);
        rig.Tap(InputNames.Submit, settle: 10);
        Assert.Equal(1f, Time.TimeScale);
        // Time is running again here, so a stopped clock cannot be what keeps the pause menu away.
        rig.Tap(InputNames.Pause, settle: 10);
        Assert.False(rig.Screen("PauseMenu").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.RunUntil(() => rig.World.Scenes.ActiveSceneName == "MainMenu", 200));
    }
}
