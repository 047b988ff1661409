/*
 * Plays the pause menu, the heal bar and the question before leaving for the menu, mainly through
 * key taps, and checks flags, visible screens, selected button and time scale together. The pause
 * key has several meanings: it opens the menu during play, backs out of the question, closes the
 * heal bar or the gun shop, and does nothing over the game-over and tutorial screens. Small
 * components at the end implement the interfaces through which the pause screen reaches the
 * options line and the tutorial.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>The pause menu, the heal bar and the pause key's rules in the first level, played with the keys.</summary>
public sealed class PausePlayTests
{
    [Fact]
    public void PauseHealAndResume()
    {
        using var rig = new ScreenRig();
        // Healing adds 200 and costs 200 points: 40 + 200 is capped at the maximum of 200, and 450
        // points become 250.
        rig.Control.healthPoints = 40;
        rig.Control.xPoints = 450;

        rig.Tap(InputNames.Pause);
        Assert.True(rig.Pause.pausedScreenActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Resume", rig.Selected);
        Assert.Equal("InGamBtnTopMoveUp", rig.Level.topAnim!.CurrentStateName);

        // Heal waits while the pause menu is up.
        rig.Tap(InputNames.Heal);
        Assert.False(rig.Pause.healBarShowed);
        rig.Tap(InputNames.Submit);
        Assert.False(rig.Pause.pausedScreenActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Screen("PauseMenu").ActiveSelf);
        Assert.False(rig.Screen("Overlay").ActiveSelf);

        // The same key that was ignored a moment ago works now that the pause menu is closed.
        rig.Tap(InputNames.Heal);
        Assert.True(rig.Pause.healScreenActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("HealForPoints", rig.Selected);
        rig.Tap(InputNames.Submit);
        Assert.Equal(200, rig.Control.healthPoints);
        Assert.Equal(250, rig.Control.xPoints);
        Assert.Equal("GreenHeal", rig.Level.healBtnAnim!.CurrentStateName);

        // The pause key closes the heal bar rather than pausing over it.
        rig.Tap(InputNames.Pause);
        Assert.False(rig.Pause.healBarShowed);
        Assert.False(rig.Pause.pausedScreenActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Screen("HealBar").ActiveSelf);
    }

    /// <summary>
    /// The price is 200 however little health is gained, so 950 of 1000 pays in full for 50. A
    /// refused heal leaves both health and points as they were.
    /// </summary>
    [Theory]
    [InlineData(950, 1000, 200, 1000, 0, false)]   // the cap: 950 of 1000 gives 1000, not 1150
    [InlineData(700, 1000, 200, 900, 0, false)]
    [InlineData(800, 1000, 200, 1000, 0, false)]   // exactly 200 missing
    [InlineData(100, 1000, 199, 100, 199, true)]   // one point short: the notice, nothing else
    [InlineData(0, 1000, 500, 0, 500, false)]      // a dead hero is not healed, and gets no notice
    public void HealingForPoints(int health, int max, int points, int expectedHealth, int expectedPoints, bool notice)
    {
        using var rig = new ScreenRig();
        // Put in place before healing, so that the notice is recorded and can be compared; null
        // means that none was shown.
        var options = rig.Screen("OptionsBar").AddComponent<OptionsLine>();
        rig.Pause.options = options;
        rig.Control.maxHealthPoints = max;
        rig.Control.healthPoints = health;
        rig.Control.xPoints = points;
        rig.Pause.ShowHealBar();
        rig.Pause.HealWithPoints();
        Assert.Equal(expectedHealth, rig.Control.healthPoints);
        Assert.Equal(expectedPoints, rig.Control.xPoints);
        Assert.Equal(notice ? "Not enough points" : null, options.Shown);
    }

    /// <summary>
    /// These names must match the labels of the switch below. An unknown one would open no screen,
    /// and the pause key would then bring up the menu and fail the test.
    /// </summary>
    public static TheoryData<string> OtherScreens => ["game over", "tutorial", "gun shop", "heal bar"];

    [Theory]
    [MemberData(nameof(OtherScreens))]
    public void ThePauseKeyLeavesTheOtherScreensAlone(string screen)
    {
        Tutorial? tutorial = null;
        // The tutorial object is created before the world starts, and its flag stays false unless
        // the tutorial case sets it.
        using var rig = new ScreenRig(beforeStart: world => tutorial = world.CreateObject("Tutorial").AddComponent<Tutorial>());
        switch (screen)
        {
            case "game over":
                // Without attempts left, death leads straight to the game-over screen instead of
                // the revive question.
                rig.Level.revivalAttempts = 0;
                rig.Die();
                break;
            case "tutorial":
                // This tutorial only holds a flag and does not stop time, so the test does both by
                // hand.
                tutorial!.tutorialScreenActive = true;
                Time.TimeScale = 0f;
                break;
            case "gun shop":
                rig.Control.weaponryOn = true;
                rig.Tap(InputNames.Shop);
                Assert.True(rig.Shop.gunShopBarShowed);
                break;
            case "heal bar":
                rig.Tap(InputNames.Heal);
                Assert.True(rig.Pause.healBarShowed);
                break;
        }

        rig.Tap(InputNames.Pause);
        Assert.False(rig.Pause.pausedScreenActive);
        Assert.False(rig.Screen("PauseMenu").ActiveSelf);

        // The two screens of the pause screen's own family close on the key; the others stay as they were.
        Assert.Equal(screen == "game over", rig.GameOver.gameOverScreenActive);
        Assert.False(rig.Shop.gunShopBarShowed);
        Assert.False(rig.Pause.healBarShowed);
        // Game over and the tutorial still hold time at 0, while closing the shop or the heal bar
        // has set it running again.
        Assert.Equal(screen is "game over" or "tutorial" ? 0f : 1f, Time.TimeScale);
    }

    [Fact]
    public void LeavingForTheMenuAsksFirst()
    {
        using var rig = new ScreenRig();
        rig.Tap(InputNames.Pause);
        // Two steps down lead from Resume to MainMenu.
        rig.Nudge(0f, -1f);
        rig.Nudge(0f, -1f);
        Assert.Equal("MainMenu", rig.Selected);
        rig.Tap(InputNames.Submit);
        Assert.True(rig.Screen("QuestionToMenu").ActiveSelf);
        Assert.Equal("Yes", rig.Selected);

        // The key backs out of the question to the pause menu.
        rig.Tap(InputNames.Pause);
        Assert.False(rig.Screen("QuestionToMenu").ActiveSelf);
        Assert.Equal("Resume", rig.Selected);
        Assert.True(rig.Pause.pausedScreenActive);

        // Opens the question again without moving through the buttons. "Yes" is selected when it
        // appears, so one Submit confirms leaving.
        rig.Pause.MainMenu();
        rig.Step(30);
        rig.Tap(InputNames.Submit, settle: 3);
        Assert.Equal("MainMenu", rig.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>The options panel's description line.</summary>
    private sealed class OptionsLine : Component, IPauseOptions
    {
        /// <summary>
        /// Keeps the last text shown, and is null before the first one or after hiding.
        /// </summary>
        public string? Shown { get; private set; }

        public void ShowDescription(string text) => Shown = text;

        public void HideDescription() => Shown = null;
    }

    private sealed class Tutorial : Component, ITutorialScreen
    {
        public bool tutorialScreenActive { get; set; }
    }
}
