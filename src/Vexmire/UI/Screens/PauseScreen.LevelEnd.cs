using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.UI.Screens;

/// <summary>The end of a level: the finished-level panel, the pop-up some levels add after it, and the way back
/// to the menu.</summary>
public sealed partial class PauseScreen
{
    /// <summary>The preference set once the player has answered the rating request with yes: it is not asked
    /// again.</summary>
    public const string RateUsKey = "rateUsBarActivated";

    /// <summary>The feedback mail's subject.</summary>
    public const string FeedbackSubject = "Multiplayer game or singleplayer?";

    /// <summary>The feedback mail's body.</summary>
    public const string FeedbackBody = "Multiplayer or Single player(Choose one)";

    /// <summary>Points the feedback pop-up's yes gives.</summary>
    public const int FeedbackPoints = 500;

    /// <summary>What follows the finished-level panel after the level with a build index.</summary>
    public enum AfterLevel
    {
        Menu,
        OtherTitle,
        RatingRequest,
        Feedback,
    }

    /// <summary>Called by the level exit: counts the level, names the next one as the saved level, writes both
    /// save files and shows the finished-level panel over the stopped game.</summary>
    public void LevelCompleteUI()
    {
        pausedScreenActive = true;
        if (Control is { } control)
        {
            control.currentLevel++;
            control.playedGamesCount++;
        }

        ScreenParts.SetButtons(inGameButtonsBottom, false);
        SoundManager.instance?.RandomizeSfx(buySoundSuccess);
        if (Control is { } state)
        {
            state.savedLevel = NextSavedLevel(tesLevelLoad, tesLevelLoaded, Scenes.ActiveSceneIndex);
            state.SavePointsAndGameSettings();
            state.Save();
        }

        ScreenParts.SetActive(blackScreen, true);
        Time.TimeScale = 0f;
        ScreenParts.SetActive(finsihedLevelUI, true);
        ScreenParts.Play(ScreenParts.AnimatorOf(finsihedLevelUI), "PauseBtnMoveDown");
        ScreenParts.Play(topAnim, "InGamBtnTopMoveUp");
        ScreenParts.Play(bottomAnim, "InGamBtnBottomMoveDown");
        ScreenParts.Play(blackScreenAnim, "FadeIn");
        ScreenParts.Focus(finsihedLevelUI);
    }

    /// <summary>The level saved as the one to continue with after the level of build index
    /// <paramref name="sceneIndex"/>: the build puts "Level" n at index n + 1, so the index names the next
    /// level. The exit's two flags name fixed levels instead.</summary>
    public static string NextSavedLevel(bool toLevel18, bool toLevel7, int sceneIndex) =>
        toLevel18 ? "Level18" : toLevel7 ? "Level7" : "Level" + sceneIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the level of build index <paramref name="sceneId"/> shows after its finished-level panel,
    /// given whether the rating request was answered with yes before.</summary>
    public static AfterLevel NextStep(int sceneId, bool rated) => sceneId switch
    {
        2 => AfterLevel.OtherTitle,
        4 or 12 or 16 => rated ? AfterLevel.Menu : AfterLevel.RatingRequest,
        6 => AfterLevel.Feedback,
        _ => AfterLevel.Menu,
    };

    /// <summary>The finished-level panel's button.</summary>
    public void OnContinueBtn_Pressed()
    {
        Click();
        int sceneId = levelManager?.sceneID ?? Scenes.ActiveSceneIndex;

        // The first seven levels report their completion; their build indexes are 2 to 8.
        if (sceneId is >= 2 and <= 8)
        {
            _progress?.ProgressCheck(sceneId - 1);
        }

        switch (NextStep(sceneId, Preferences.HasKey(RateUsKey)))
        {
            case AfterLevel.OtherTitle:
                OpenPopUp(promoMenu, promoMenuAnim);
                break;
            case AfterLevel.RatingRequest:
                OpenPopUp(rateUsBar, rateUsBarAnim);
                break;
            case AfterLevel.Feedback:
                OpenPopUp(feedbackPopUp, feedbackAnim);
                ScreenParts.Play(levelManager?.blackScreen, "BlackScreenFadeIn");
                if (levelManager?.blackScreen is { } veil)
                {
                    veil.Enabled = false;
                }

                break;
            default:
                Time.TimeScale = 1f;
                StartSequence(BackToMenu(), nameof(BackToMenu));
                break;
        }
    }

    /// <summary>The rating request's yes: the stars did the rating; it is not asked again.</summary>
    public void RateUsNow()
    {
        Click();
        ScreenParts.SetActive(rateUsBar, true);
        Time.TimeScale = 1f;
        ScreenParts.Play(rateUsBarAnim, "PauseBtnMoveUp");
        Preferences.SetInt(RateUsKey, 1);
        Preferences.Save();
        Control?.SavePointsAndGameSettings();
        LeaveForMenu();
    }

    /// <summary>The rating request's later: it comes back after a later level.</summary>
    public void RateUsLater()
    {
        Time.TimeScale = 1f;
        Click();
        ScreenParts.Play(rateUsBarAnim, "PauseBtnMoveUp");
        Control?.SavePointsAndGameSettings();
        LeaveForMenu();
    }

    /// <summary>The feedback pop-up's yes: opens a mail to the feedback address and gives 500 points.</summary>
    public void GetPointsForSharing()
    {
        Click();
        if (MailLink.Build(feedbackAddress, FeedbackSubject, FeedbackBody) is { } link)
        {
            Application.OpenUrl(link);
        }
        else
        {
            Log.Warning($"'{SafeName}': the feedback address '{feedbackAddress}' is not one plain address; no mail is opened");
        }

        if (Control is { } control)
        {
            control.xPoints += FeedbackPoints;
        }

        Time.TimeScale = 1f;
        ScreenParts.Play(feedbackAnim, "PauseBtnMoveUp");
        Control?.SavePointsAndGameSettings();
        sharePopUp = true;
        EnableLevelVeil();
        LeaveForMenu();
    }

    /// <summary>The feedback pop-up's no.</summary>
    public void NotNow()
    {
        Time.TimeScale = 1f;
        Click();
        ScreenParts.Play(feedbackAnim, "PauseBtnMoveUp");
        Control?.SavePointsAndGameSettings();
        sharePopUp = false;
        EnableLevelVeil();
        LeaveForMenu();
    }

    /// <summary>The other-title pop-up's download: its store page, when one is set.</summary>
    public void PromoDownloadBtn()
    {
        Click();
        if (StoreLink.IsOpenable(otherTitleUrl))
        {
            Application.OpenUrl(otherTitleUrl);
        }

        ClosePromoMenu();
    }

    /// <summary>Closes the other-title pop-up.</summary>
    public void ClosePromoMenu()
    {
        Time.TimeScale = 1f;
        Click();
        ScreenParts.Play(promoMenuAnim, "PauseBtnMoveUp");
        Control?.SavePointsAndGameSettings();
        LeaveForMenu();
    }

    private void OpenPopUp(SceneObject? popUp, Engine.Animation.Animator? animator)
    {
        pausedScreenActive = true;
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        Click();
        ScreenParts.SetActive(blackScreen, true);
        Time.TimeScale = 0f;
        ScreenParts.SetActive(popUp, true);
        ScreenParts.Play(animator ?? ScreenParts.AnimatorOf(popUp), "PauseBtnMoveDown");
        if (ScreenParts.IsActive(finsihedLevelUI))
        {
            ScreenParts.Play(ScreenParts.AnimatorOf(finsihedLevelUI), "PauseBtnMoveUp");
            ScreenParts.Unfocus(finsihedLevelUI);
            Stage.HideAfterSlide(finsihedLevelUI);
        }

        ScreenParts.Play(blackScreenAnim, "FadeIn");
        ScreenParts.Focus(popUp);
    }

    private void LeaveForMenu()
    {
        ScreenParts.Play(levelManager?.blackScreen, "BlackScreenFadeIn");
        StartSequence(BackToMenu(), nameof(BackToMenu));
    }

    private void EnableLevelVeil()
    {
        if (levelManager?.blackScreen is { } veil)
        {
            veil.Enabled = true;
        }
    }

    /// <summary>The way back to the menu: every panel slides away, the level goes black behind the loading
    /// screen, and after 2 s the menu opens on the campaign panel.</summary>
    private IEnumerator<Wait> BackToMenu()
    {
        foreach (var panel in (SceneObject?[])[finsihedLevelUI, feedbackPopUp, rateUsBar])
        {
            if (ScreenParts.IsActive(panel))
            {
                ScreenParts.Play(ScreenParts.AnimatorOf(panel), "PauseBtnMoveUp");
                ScreenParts.Unfocus(panel);
            }
        }

        if (ScreenParts.IsActive(promoMenu))
        {
            ScreenParts.Play(promoMenuAnim, "PauseBtnMoveUp");
            ScreenParts.Unfocus(promoMenu);
        }

        ScreenParts.Play(levelManager?.blackScreen, "BlackScreenFadeIn");
        ScreenParts.SetActive(levelManager?.loadingScreen, true);
        yield return Wait.Seconds(2f);
        Preferences.SetInt(FromGameKey, 1);
        Preferences.Save();
        Scenes.Load(MainMenuScene);
    }
}
