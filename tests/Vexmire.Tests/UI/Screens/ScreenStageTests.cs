using Vexmire.Engine.Core;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>The stage the in-level screens slide their panels over, on the first level's real pause panels.</summary>
public sealed class ScreenStageTests
{
    [Theory]
    [InlineData(true, false)]   // the campaign: stopped while up, running again after
    [InlineData(false, false)]  // a match: the clock is never touched
    [InlineData(true, true)]    // the panel is sent back in while it slides away: it stays
    [InlineData(false, true)]
    public void APanelStopsTheGameOnlyWhereItShouldAndIsSwitchedOffOnceGone(bool stopsTheGame, bool sentBackIn)
    {
        using var rig = new ScreenRig();
        var pause = rig.Pause;
        var stage = new ScreenStage(pause, pause.blackScreen, pause.blackScreenAnim, pause.inGameButtonsTop, pause.topAnim,
            pause.inGameButtonsBottom, pause.bottomAnim, stopsTheGame);

        stage.Open(pause.pauseButtons, pause.pauseButtonsAnim, InGameBars.Both);
        rig.Step(30);
        Assert.Equal(stopsTheGame ? 0f : 1f, Time.TimeScale);
        Assert.True(pause.pauseButtons!.ActiveSelf && pause.blackScreen!.ActiveSelf);
        Assert.Equal("Resume", rig.Selected);

        stage.Close(pause.pauseButtons, pause.pauseButtonsAnim, InGameBars.Both);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(rig.Selected);
        if (sentBackIn)
        {
            rig.Step(5);
            stage.Open(pause.pauseButtons, pause.pauseButtonsAnim, InGameBars.Both);
        }

        rig.Step(40);
        Assert.Equal(sentBackIn, pause.pauseButtons.ActiveSelf);
        Assert.Equal(sentBackIn, pause.blackScreen.ActiveSelf);
    }
}
