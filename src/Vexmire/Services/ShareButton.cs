using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Services;

/// <summary>
/// Shares the game: a screenshot with the logo over it, saved as <see cref="ScreenshotName"/> in the data folder,
/// and the share text with the game's page on the clipboard. The desktop has no share sheet, so the button says
/// where the file is and that the text is ready to paste.
/// </summary>
public sealed class ShareButton : Component, IStartsOnce
{
    public const string ScreenshotName = "Vexmire_screenshot.png";

    public const string Subject = "Vexmire - pixelart action";

    public AudioClip? buttonSound;

    /// <summary>The end-of-level screen, found before the first frame; its overlay is left out of the picture.</summary>
    public IRatingScreen? pauseScreen;

    /// <summary>A logo of the button's own, put over pictures taken where there is no pause screen.</summary>
    public SceneObject? logo;

    /// <summary>Says where the picture went and that the text is on the clipboard.</summary>
    public Text? notice;

    /// <summary>Where the last share put its picture; null before the first.</summary>
    public string? LastScreenshotPath { get; private set; }

    /// <summary>The text shared with the picture, with the game's page.</summary>
    public static string ShareText(string? pageUrl) =>
        GamePageReviewClient.IsPageUrl(pageUrl)
            ? "I love this game!\nCheck it out now on " + pageUrl + "!"
            : "I love this game!";

    /// <remarks>Runs before the first frame, once the screen is in the scene.</remarks>
    public void OnStart()
    {
        pauseScreen ??= FindObjectOfType<IRatingScreen>(includeInactive: true);
        pauseScreen?.vexmireLogo?.SetActive(false);
        logo?.SetActive(false);
        notice?.gameObject.SetActive(false);
    }

    /// <summary>The button.</summary>
    public void ClickShare()
    {
        SoundManager.instance?.RandomizeSfx(buttonSound);
        StartSequence(Share());
    }

    private IEnumerator<Wait> Share()
    {
        var hidden = new List<Graphic>();
        var screen = pauseScreen;
        var shownLogo = screen is not null ? screen.vexmireLogo : logo;
        try
        {
            if (screen?.blackScreen is { } overlay)
            {
                foreach (var graphic in overlay.GetComponentsInChildren<Graphic>())
                {
                    if (graphic is (Image or Text) and { Enabled: true })
                    {
                        graphic.Enabled = false;
                        hidden.Add(graphic);
                    }
                }
            }

            shownLogo?.SetActive(true);
            notice?.gameObject.SetActive(false);
            Time.TimeScale = 1f;

            // The picture is the next frame drawn: this one, with the logo in and the overlay out.
            string path = Path.Combine(Application.DataPath, ScreenshotName);
            bool captured = Application.CaptureScreenshot(path);
            yield return Wait.NextFrame;

            string? page = StoreReviewController.instance?.storePageUrl;
            bool copied = Application.SetClipboardText(ShareText(page));
            LastScreenshotPath = captured ? path : null;
            Log.Info(captured ? $"share: the picture is {path}; the text is on the clipboard" : "share: no picture could be taken; the text is on the clipboard");
            if (notice is { IsAlive: true })
            {
                notice.Value = (captured ? LocaleText.Get("share_saved") + "\n" + path + "\n" : string.Empty)
                    + (copied ? LocaleText.Get("share_copied") : string.Empty);
                notice.gameObject.SetActive(true);
            }
        }
        finally
        {
            Time.TimeScale = 0f;
            foreach (var graphic in hidden)
            {
                if (graphic.IsAlive)
                {
                    graphic.Enabled = true;
                }
            }

            shownLogo?.SetActive(false);

            // On the way back to the menu the game runs on; on the rating request it stays stopped.
            Time.TimeScale = screen is { sharePopUp: true } ? 1f : 0f;
        }
    }
}
