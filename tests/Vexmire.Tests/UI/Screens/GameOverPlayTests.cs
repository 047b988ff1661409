using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.State;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>Death, the revive question and the game-over buttons in the first level, played with the keys.</summary>
public sealed class GameOverPlayTests
{
    [Fact]
    public void DieReviveForPointsDieAgainAndRestartFromTheSavedStart()
    {
        using var rig = new ScreenRig();
        rig.Control.xPoints = 250;
        rig.Die();

        // The question waits over the stopped game, with the revive-for-points button under the keyboard.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(rig.Control.didDie);
        Assert.True(rig.Screen("ReviveQuestion").ActiveSelf);
        Assert.Equal("Revivals: 2", rig.Screen("ReviveQuestion/Attempts").GetComponent<Text>()!.Value);
        Assert.Equal("ReviveForPoints", rig.Selected);

        rig.Tap(InputNames.Submit);
        Assert.False(rig.Level.playerIsDead);
        Assert.False(rig.Level.player!.IsDead);
        Assert.Equal(150, rig.Control.healthPoints);
        Assert.Equal(50, rig.Control.xPoints);
        Assert.Equal(1, rig.Level.revivalAttempts);
        Assert.True(rig.Level.revived);
        Assert.False(rig.Control.didDie);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Screen("ReviveQuestion").ActiveSelf);

        // 50 points do not buy a second revive: the notice, and the hero stays down.
        rig.Step(150);
        rig.Die();
        Assert.Equal("Revivals: 1", rig.Screen("ReviveQuestion/Attempts").GetComponent<Text>()!.Value);
        rig.Tap(InputNames.Submit);
        Assert.True(rig.Level.playerIsDead);
        Assert.Equal(50, rig.Control.xPoints);
        Assert.Equal("Not enough points (200P)", rig.Screen("ReviveButtons/Description").GetComponent<Text>()!.Value);
        Assert.True(rig.Screen("ReviveButtons/Description").ActiveSelf);

        // No, then Restart: both reached with the stick and Submit.
        rig.Nudge(1f, 0f);
        Assert.Equal("No", rig.Selected);
        rig.Tap(InputNames.Submit);
        Assert.True(rig.Screen("GameOverButtons").ActiveSelf);
        Assert.Equal("Restart", rig.Selected);
        Assert.Equal("50", rig.Screen("GameOverButtons/PointsCount").GetComponent<Text>()!.Value);
        rig.Tap(InputNames.Submit, settle: 5);

        // The level again from its saved start: full health, the points of the moment of death.
        Assert.Equal("Level1", rig.World.Scenes.ActiveSceneName);
        Assert.Equal(200, rig.Control.healthPoints);
        Assert.Equal(50, rig.Control.xPoints);
        Assert.False(rig.Control.didDie);
        Assert.False(rig.GameOver.gameOverScreenActive);
        Assert.Equal(2, rig.Level.revivalAttempts);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(null, 2)]   // the default attempts of a level: two revives, then the third death is final
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void TheAttemptsLeftDecideWhetherTheQuestionComes(int? attempts, int expectedRevives)
    {
        using var rig = new ScreenRig();
        if (attempts is { } a)
        {
            rig.Level.revivalAttempts = a;
        }

        rig.Control.xPoints = 10_000;
        int revives = 0;
        while (true)
        {
            rig.Die();
            if (!rig.Screen("ReviveQuestion").ActiveSelf)
            {
                break;
            }

            rig.GameOver.ReviveYesNoAds();
            rig.Step(150);
            revives++;
            Assert.True(revives <= 5, "the question keeps coming");
        }

        Assert.Equal(expectedRevives, revives);
        Assert.True(rig.Screen("GameOverButtons").ActiveSelf);
        Assert.True(rig.GameOver.gameOverScreenActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(10_000 - (200 * expectedRevives), rig.Control.xPoints);
    }

    [Theory]
    [InlineData(200, true, 0, 150)]
    [InlineData(199, false, 199, 0)]  // one short: nothing changes
    public void ReviveCostsExactlyTwoHundredPoints(int points, bool revived, int expectedPoints, int expectedHealth)
    {
        using var rig = new ScreenRig();
        rig.Control.xPoints = points;
        rig.Die();
        rig.GameOver.ReviveYesNoAds();
        rig.Step(2);
        Assert.Equal(expectedPoints, rig.Control.xPoints);
        Assert.Equal(expectedHealth, Math.Max(0, rig.Control.healthPoints));
        Assert.Equal(revived, !rig.Level.playerIsDead);
        Assert.Equal(!revived, rig.GameOver.gameOverScreenActive);
    }

    [Theory]
    [InlineData(200, 150)]
    [InlineData(350, 175)]
    [InlineData(201, 100)]
    [InlineData(1, 0)]
    public void ARevivedHeroGetsPartOfHisHealth(int maxHealth, int expected) =>
        Assert.Equal(expected, GameOverScreen.RevivedHealth(maxHealth));

    [Fact]
    public void TheMenuButtonSavesThePointsAndTellsTheMenuItCameFromALevel()
    {
        using var rig = new ScreenRig();
        rig.Level.revivalAttempts = 0;
        rig.Control.xPoints = 77;
        rig.Die();
        rig.Nudge(0f, -1f);
        Assert.Equal("MainMenu", rig.Selected);
        rig.Tap(InputNames.Submit, settle: 3);
        Assert.Equal("MainMenu", rig.World.Scenes.ActiveSceneName);
        Assert.Equal(1, rig.World.Preferences.GetInt(PauseScreen.FromGameKey));
        rig.Step(3);

        // The menu reads the settings file as it opens: the points came through it.
        Assert.Equal(77, rig.Control.xPoints);
    }
}
