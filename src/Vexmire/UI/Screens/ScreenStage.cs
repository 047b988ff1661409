using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;

namespace Vexmire.UI.Screens;

/// <summary>The in-game bars a screen slides away while one of its panels is up.</summary>
[Flags]
internal enum InGameBars
{
    None = 0,
    Top = 1,
    Bottom = 2,
    Both = Top | Bottom,
}

/// <summary>
/// The stage every in-level screen plays on: the two in-game bars, the dimming overlay, and the panels that
/// slide down over them and back up. The pause, heal, game-over and shop screens of the campaign and of a match
/// all open and close their panels the same way; what sets them apart is whether the game stops meanwhile. The
/// campaign's screens stop it (time scale 0, and back to 1 on the way out); a match cannot be frozen, so its
/// screens leave the clock alone.
/// </summary>
/// <remarks>A stage is made afresh from the screen's fields at each use, so a panel wired in after the screen
/// started (or swapped by a test) is the one that moves.</remarks>
internal readonly struct ScreenStage(
    Component host,
    SceneObject? blackScreen,
    Animator? blackScreenAnim,
    SceneObject? top,
    Animator? topAnim,
    SceneObject? bottom,
    Animator? bottomAnim,
    bool stopsTheGame)
{
    /// <summary>Seconds a panel takes to slide or fade away.</summary>
    public const float SlideSeconds = 0.4f;

    /// <summary>Brings <paramref name="panel"/> down over the dimmed game, slides <paramref name="bars"/> away,
    /// stops the game when this stage's screens do, and hands the panel the keyboard and gamepad.</summary>
    public void Open(SceneObject? panel, Animator? panelAnim, InGameBars bars)
    {
        ScreenParts.SetActive(panel, true);
        ScreenParts.SetActive(blackScreen, true);
        StopTheGame();
        BarsAway(bars);
        ScreenParts.Play(blackScreenAnim, "FadeIn");
        ScreenParts.Play(panelAnim, "PauseBtnMoveDown");
        ScreenParts.Focus(panel);
    }

    /// <summary>The way back to the game: <paramref name="panel"/> slides up, <paramref name="bars"/> come back,
    /// the overlay fades, the game runs again; once gone from view the panel, <paramref name="alsoHidden"/> and the
    /// overlay are switched off.</summary>
    public void Close(SceneObject? panel, Animator? panelAnim, InGameBars bars, params SceneObject?[] alsoHidden)
    {
        RunTheGame();
        BarsBack(bars);
        ScreenParts.Play(blackScreenAnim, "FadeOut");
        ScreenParts.Play(panelAnim, "PauseBtnMoveUp");
        ScreenParts.Unfocus(panel);
        HideAfterSlide([panel, .. alsoHidden, blackScreen]);
    }

    /// <summary>One panel makes way for another over the same overlay: <paramref name="to"/> comes down and takes
    /// the keyboard, <paramref name="from"/> goes up.</summary>
    public static void SlideOver(Animator? fromAnim, SceneObject? to, Animator? toAnim)
    {
        ScreenParts.SetActive(to, true);
        ScreenParts.Play(toAnim, "PauseBtnMoveDown");
        ScreenParts.Play(fromAnim, "PauseBtnMoveUp");
        ScreenParts.Focus(to);
    }

    /// <summary>Slides the options panel in, or out again; the keyboard follows it, or goes back to
    /// <paramref name="backTo"/>. Returns whether the panel is now out.</summary>
    public static bool ToggleOptions(SceneObject? optionsBar, Animator? optionsBarAnim, bool appeared, SceneObject? backTo)
    {
        ScreenParts.SetActive(optionsBar, true);
        ScreenParts.Play(optionsBarAnim, appeared ? "OptionsDisappear" : "OptionsAppear");
        ScreenParts.Focus(appeared ? backTo : optionsBar);
        return !appeared;
    }

    /// <summary>Slides the options panel away when it is out. Returns false: it is not out any more.</summary>
    public static bool OptionsAway(Animator? optionsBarAnim, bool appeared)
    {
        if (appeared)
        {
            ScreenParts.Play(optionsBarAnim, "OptionsDisappear");
        }

        return false;
    }

    public void BarsAway(InGameBars bars)
    {
        if (bars.HasFlag(InGameBars.Top))
        {
            ScreenParts.Play(topAnim, "InGamBtnTopMoveUp");
        }

        if (bars.HasFlag(InGameBars.Bottom))
        {
            ScreenParts.Play(bottomAnim, "InGamBtnBottomMoveDown");
        }
    }

    public void BarsBack(InGameBars bars)
    {
        if (bars.HasFlag(InGameBars.Top))
        {
            ScreenParts.SetActive(top, true);
            ScreenParts.Play(topAnim, "InGamBtnTopMoveDown");
        }

        if (bars.HasFlag(InGameBars.Bottom))
        {
            ScreenParts.SetActive(bottom, true);
            ScreenParts.Play(bottomAnim, "InGamBtnBottomMoveUp");
        }
    }

    public void StopTheGame()
    {
        if (stopsTheGame)
        {
            Time.TimeScale = 0f;
        }
    }

    public void RunTheGame()
    {
        if (stopsTheGame)
        {
            Time.TimeScale = 1f;
        }
    }

    /// <summary>Switches panels off once they have slid or faded away, so the keyboard and gamepad cannot wander
    /// onto buttons that are off the screen. A panel sent back in meanwhile is left alone.</summary>
    public void HideAfterSlide(params SceneObject?[] panels) => host.StartSequence(HideWhenGone(panels));

    // Real seconds: the campaign's panels slide while the game stands still.
    private static IEnumerator<Wait> HideWhenGone(SceneObject?[] panels)
    {
        yield return Wait.RealSeconds(SlideSeconds);
        foreach (var panel in panels)
        {
            ScreenParts.HideIfGone(panel);
        }
    }
}
