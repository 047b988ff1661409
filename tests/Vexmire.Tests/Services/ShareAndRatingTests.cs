/*
 * Checks sharing (screenshot, clipboard text, notice) and rating (stars, then the game's page) on
 * a headless world with its own data folder. Review adds the controller that holds the page
 * address, which both the share text and the rating use. RatingScreenDouble stands in for the
 * pause screen and is never handed to the share button or the stars, which find it in the world.
 * ClientDouble wraps the real review client to record launches. Links and clipboard text end up in
 * the headless platform, where the tests read them.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Services;
using Vexmire.Tests.Game.State;

namespace Vexmire.Tests.Services;

public sealed class ShareAndRatingTests : IDisposable
{
    private const string Page = "https://vexmire.example/";

    private readonly (ServicesWorld Game, TempFolder Folder) _fresh = ServicesWorld.Fresh();

    private ServicesWorld Game => _fresh.Game;

    public void Dispose()
    {
        _fresh.Game.Dispose();
        _fresh.Folder.Dispose();
    }

    /// <summary>
    /// No frame is run here, so a caller can still replace CreateClient before the controller
    /// starts.
    /// </summary>
    private StoreReviewController Review(string url)
    {
        var review = Game.World.CreateObject("Review").AddComponent<StoreReviewController>();
        review.storePageUrl = url;
        return review;
    }

    [Theory]
    [InlineData(false, false, 0f)]  // no pause screen: the picture as it is, and the game stays stopped
    [InlineData(true, false, 0f)]   // the rating request
    [InlineData(true, true, 1f)]    // on the way back to the menu
    public void SharingSavesThePictureWithTheLogoAndPutsTheTextWithThePageOnTheClipboard(bool withScreen, bool popUp, float timeScale)
    {
        Review(Page);
        var world = Game.World;
        RatingScreenDouble? screen = null;
        // With a pause screen, the overlay and the logo come from the screen; without one, the
        // share button is given the logo directly and knows of no overlay.
        if (withScreen)
        {
            screen = world.CreateObject("PauseScreen").AddComponent<RatingScreenDouble>();
            screen.sharePopUp = popUp;
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var overlay = canvas.CreateChild("BlackScreen");
        var dim = overlay.AddComponent<Image>();
        var caption = overlay.CreateChild("Caption").AddComponent<Text>();
        var offBefore = overlay.CreateChild("Hint").AddComponent<Text>();
        // Already off before the share. It must still be off afterwards, so sharing may turn back
        // on only what it turned off itself.
        offBefore.Enabled = false;
        var logo = canvas.CreateChild("Logo");
        logo.AddComponent<Image>();
        if (screen is not null)
        {
            screen.blackScreen = overlay;
            screen.vexmireLogo = logo;
        }

        var share = world.CreateObject("Share").AddComponent<ShareButton>();
        share.notice = canvas.CreateChild("Notice").AddComponent<Text>();
        if (screen is null)
        {
            share.logo = logo;
        }

        SoftwareRenderer.Install(world);
        // Install has to come first, as it provides the screenshotter that is wrapped here. The
        // wrapper notes the state at the moment of capture, which is undone before the test can
        // look, and then draws the real picture.
        var draw = Game.Platform.Screenshotter!;
        var atCapture = new List<(bool Dim, bool Caption, bool Logo, float TimeScale)>();
        Game.Platform.Screenshotter = path =>
        {
            atCapture.Add((dim.Enabled, caption.Enabled, logo.ActiveInHierarchy, Time.TimeScale));
            return draw(path);
        };
        string picture = Path.Combine(Game.Data, ShareButton.ScreenshotName);
        // An old file under the same name, which the new picture must replace.
        File.WriteAllText(picture, "an earlier share");

        Game.Host.RunFrames(1);
        Assert.False(logo.ActiveSelf);
        // The game is stopped when the button is pressed, yet the capture must still happen, and
        // with the time scale at 1.
        Time.TimeScale = 0f;
        share.ClickShare();
        Game.Host.RunFrames(2);

        // The overlay is out of the picture only when there is a pause screen to own it.
        Assert.Equal([(!withScreen, !withScreen, true, 1f)], atCapture);
        // These four bytes open a PNG file, so the earlier text is gone and a real picture has
        // been written.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(picture)[..4]);
        Assert.Equal("I love this game!\nCheck it out now on " + Page + "!", Game.Platform.ClipboardText);
        Assert.Equal(picture, share.LastScreenshotPath);
        Assert.Contains(picture, share.notice.Value, StringComparison.Ordinal);
        Assert.True(share.notice.gameObject.ActiveSelf);
        Assert.True(dim.Enabled && caption.Enabled);
        Assert.False(offBefore.Enabled);
        Assert.False(logo.ActiveSelf);
        // Only the pop-up on the way back to the menu leaves the game running; otherwise the
        // stopped time from before the share returns.
        Assert.Equal(timeScale, Time.TimeScale);
    }

    /// <summary>
    /// Only http and https addresses are added to the text. Other schemes, an empty address and
    /// null drop the whole second line, not just the link.
    /// </summary>
    [Theory]
    [InlineData(Page, "I love this game!\nCheck it out now on https://vexmire.example/!")]
    [InlineData("http://vexmire.example/play", "I love this game!\nCheck it out now on http://vexmire.example/play!")]
    [InlineData("mailto:team@vexmire.example", "I love this game!")]
    [InlineData("file:///etc/passwd", "I love this game!")]
    [InlineData("", "I love this game!")]
    [InlineData(null, "I love this game!")]
    public void TheShareTextLinksOnlyAWebPage(string? page, string text) => Assert.Equal(text, ShareButton.ShareText(page));

    /// <summary>
    /// Rows 3 and 4 lie on either side of the limit from which the page is opened.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    public void StarsFillUpToThePressedOneAndFourOrMoreOpenTheGamesPage(int pressed, int reviews)
    {
        Review(Page);
        var world = Game.World;
        var screen = world.CreateObject("PauseScreen").AddComponent<RatingScreenDouble>();
        var ok = world.CreateObject("Ok");
        ok.SetActive(false);
        // ToArray makes the five images once. Left as a query, each pass over it would create new
        // objects, and the stars would colour other images than those checked.
        var images = Enumerable.Range(0, 5).Select(i => world.CreateObject($"Star{i}").AddComponent<Image>()).ToArray();
        var buttons = Enumerable.Range(1, 5).Select(n =>
        {
            // Stars count from 1 and the array from 0, so star 3 sits on images[2]; pressing it
            // must turn indexes 0 to 2 yellow and 3 and 4 black.
            var star = images[n - 1].gameObject.AddComponent<RateScript>();
            star.starNumber = n;
            star.starsImgs = images;
            star.starSprite = Color.Yellow;
            star.emtpySprite = Color.Black;
            star.OkButton = ok;
            return star;
        }).ToArray();
        Game.Host.RunFrames(1);
        Time.TimeScale = 0f;

        buttons[pressed - 1].PressStar();
        Assert.Equal(pressed, screen.rateStarNumber);
        Assert.True(ok.ActiveSelf);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < pressed ? Color.Yellow : Color.Black), images.Select(i => i.Color));

        // The page opens a second later, in real time: the rating request has stopped the game.
        Game.Host.RunSeconds(0.5f);
        Assert.Empty(Game.Platform.OpenedUrls);
        // Now 1.5 seconds after the press. The time scale is still 0, so a delay counted in game
        // time would never end.
        Game.Host.RunSeconds(1f);
        Assert.Equal(Enumerable.Repeat(Page, reviews), Game.Platform.OpenedUrls);
        Assert.Null(StoreReviewController.instance!.reviewInfo);
    }

    /// <summary>
    /// An empty address, two schemes that are not web pages, and a web address spoilt by a leading
    /// dash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://vexmire.example/")]
    [InlineData("mailto:team@vexmire.example")]
    [InlineData("-https://vexmire.example/")]
    public void AReviewRequestThatFailsLaunchesNothingAndKeepsNoReviewInfo(string page)
    {
        var review = Review(page);
        var clients = new List<ClientDouble>();
        // Set before the first frame. The real client is kept inside, so its own check of the
        // address decides the outcome while the double counts launches.
        review.CreateClient = url =>
        {
            var client = new ClientDouble(new GamePageReviewClient(url), review);
            clients.Add(client);
            return client;
        };
        Game.Host.RunFrames(1);
        using var log = new LogCapture("review: no review flow");

        review.RateGame();
        Game.Host.RunSeconds(1.5f);

        // One client and one log line: a failed request is reported once and not tried again.
        Assert.Single(clients);
        Assert.Equal(0, clients[0].Launches);
        Assert.Empty(Game.Platform.OpenedUrls);
        Assert.Null(review.reviewInfo);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void ALaunchedReviewKeepsItsInfoOnlyWhileItRuns()
    {
        var review = Review(Page);
        ClientDouble? client = null;
        review.CreateClient = url => client = new ClientDouble(new GamePageReviewClient(url), review);
        Game.Host.RunFrames(1);
        review.RateGame();
        Game.Host.RunSeconds(1.5f);
        Assert.Equal(1, client!.Launches);
        // The info must be there while the launch runs and be gone once it is over, as the next
        // check shows.
        Assert.Equal(new ReviewInfo(Page), client.InfoDuringLaunch);
        Assert.Null(review.reviewInfo);
        Assert.Equal([Page], Game.Platform.OpenedUrls);
    }

    /// <summary>
    /// Passes both calls on to the real client. It needs the controller as well, to see what
    /// reviewInfo holds during a launch.
    /// </summary>
    private sealed class ClientDouble(IStoreReviewClient inner, StoreReviewController review) : IStoreReviewClient
    {
        public int Launches { get; private set; }

        public ReviewInfo? InfoDuringLaunch { get; private set; }

        public bool RequestReviewFlow(out ReviewInfo? info, out string? error) => inner.RequestReviewFlow(out info, out error);

        public void LaunchReviewFlow(ReviewInfo info)
        {
            Launches++;
            // Read before the inner launch, while the controller still holds the info; after the
            // launch it is cleared.
            InfoDuringLaunch = review.reviewInfo;
            inner.LaunchReviewFlow(info);
        }
    }

    /// <summary>
    /// A component, so that it can be found in the world like the real pause screen, with plain
    /// properties a test can set and read.
    /// </summary>
    private sealed class RatingScreenDouble : Component, IRatingScreen
    {
        public int rateStarNumber { get; set; }

        public SceneObject? blackScreen { get; set; }

        public SceneObject? vexmireLogo { get; set; }

        public bool sharePopUp { get; set; }
    }
}
