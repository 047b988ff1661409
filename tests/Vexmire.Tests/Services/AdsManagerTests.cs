/*
 * Checks that rewarded ads pay out only when the provider reports the reward, and that a request
 * left unpaid stays raised. A test raises a flag on AdsManager, asks for an ad and then looks at
 * points, health and flags. ProviderDouble shows nothing, so the test itself sends the opened,
 * closed and reward reports through the listener the manager registered. The intermission card
 * tests use the real card and run its countdown by playing frames.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Services;
using Vexmire.Tests.Game.State;

namespace Vexmire.Tests.Services;

public sealed class AdsManagerTests : IDisposable
{
    private readonly (ServicesWorld Game, TempFolder Folder) _fresh = ServicesWorld.Fresh();

    private ServicesWorld Game => _fresh.Game;

    /// <summary>
    /// The game goes before its folder, so nothing in it can still be using the folder.
    /// </summary>
    public void Dispose()
    {
        _fresh.Game.Dispose();
        _fresh.Folder.Dispose();
    }

    /// <summary>
    /// The provider is handed over before the first frame, and the frame lets the component start
    /// with it in place.
    /// </summary>
    private AdsManager Manager(IRewardedAdProvider provider)
    {
        var ads = Game.World.CreateObject("Ads").AddComponent<AdsManager>();
        ads.UseProvider(provider);
        Game.Host.RunFrames(1);
        return ads;
    }

    public enum Flag
    {
        AddXP,
        AddHP,
        RevivePlayer,
        KeepGuns,
    }

    /// <summary>
    /// Points and health each grow by 200, health only up to the maximum of 1000: from 950 the heal
    /// is worth 50. The last column counts calls to the revive screen or the gun save, whichever
    /// belongs to the flag.
    /// </summary>
    public static TheoryData<Flag, int, int, int, int> Rewards => new()
    {
        // flag, health before, points after, health after, revives and saves
        { Flag.AddXP, 500, 1200, 500, 0 },
        { Flag.AddHP, 950, 1000, 1000, 0 },  // the heal stops at the maximum
        { Flag.AddHP, 100, 1000, 300, 0 },
        { Flag.AddHP, 800, 1000, 1000, 0 },  // exactly 200 missing
        { Flag.RevivePlayer, 0, 1000, 0, 1 },
        { Flag.KeepGuns, 500, 1000, 500, 1 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void EachFlagsRewardArrivesOnlyWithTheProvidersRewardReport(Flag flag, int health, int points, int healthAfter, int calls)
    {
        Game.Control.xPoints = 1000;
        Game.Control.maxHealthPoints = 1000;
        Game.Control.healthPoints = health;
        // Neither double is passed to the manager, which has to find them in the world.
        var screen = Game.World.CreateObject("GameOver").AddComponent<GameOverDouble>();
        var save = Game.World.CreateObject("Multiplayer").AddComponent<MultiplayerSaveDouble>();
        var provider = new ProviderDouble();
        var ads = Manager(provider);
        Raise(ads, flag);

        ads.ShowRewardedVideoAds();
        Assert.Equal(1, provider.Shows);
        provider.Listener!.OnRewardedAdOpened();
        provider.Listener.OnRewardedAdClosed();
        // Opened and closed without the reward: nothing is granted and the flag waits.
        Assert.Equal((1000, health, 0, 0), (Game.Control.xPoints, Game.Control.healthPoints, screen.Revives, save.Saves));
        Assert.True(IsRaised(ads, flag));

        provider.Listener.OnRewardedAdReward();
        // The expected calls apply only to the double that belongs to the flag; the other must
        // stay at 0.
        Assert.Equal((points, healthAfter, flag == Flag.RevivePlayer ? calls : 0, flag == Flag.KeepGuns ? calls : 0),
            (Game.Control.xPoints, Game.Control.healthPoints, screen.Revives, save.Saves));
        Assert.False(IsRaised(ads, flag));

        // A reward with no flag raised grants nothing more.
        provider.Listener.OnRewardedAdReward();
        // The flag was cleared by the first reward, so the second finds nothing to grant.
        Assert.Equal((points, healthAfter), (Game.Control.xPoints, Game.Control.healthPoints));
    }

    [Fact]
    public void WithNoAdReadyTheFlagWaitsForTheNextCompleteView()
    {
        Game.Control.xPoints = 10;
        var provider = new ProviderDouble { Loaded = false };
        var ads = Manager(provider);
        using var log = new LogCapture("Reward video ad has not been cached.");
        ads.addXP = true;
        ads.ShowRewardedVideoAds();
        Assert.Single(log.Lines);
        // The manager asks whether an ad is loaded before showing one, so the provider is not
        // called at all.
        Assert.Equal(0, provider.Shows);
        Assert.True(ads.addXP);

        provider.Loaded = true;
        ads.addHP = true;
        ads.ShowRewardedVideoAds();
        provider.Listener!.OnRewardedAdReward();
        // One reward settles both raised flags: 10 points become 210, and the healing flag is
        // cleared along with the points flag.
        Assert.Equal(210, Game.Control.xPoints);
        Assert.False(ads.addXP || ads.addHP);
    }

    /// <summary>
    /// The world holds no component to carry out the revive, so the reward must pass without an
    /// exception and still use up the flag.
    /// </summary>
    [Fact]
    public void AReviveRewardWithoutAGameOverScreenOnlyClearsTheFlag()
    {
        var provider = new ProviderDouble();
        var ads = Manager(provider);
        ads.revivePlayer = true;
        ads.ShowRewardedVideoAds();
        provider.Listener!.OnRewardedAdReward();
        Assert.False(ads.revivePlayer);
    }

    /// <summary>
    /// The double still reports an ad as loaded, so the refusal comes from the failed start alone.
    /// The manager registers no listener, which leaves the provider no way to report a reward.
    /// </summary>
    [Fact]
    public void AProviderThatFailsToStartCanNeverReward()
    {
        var provider = new ProviderDouble { Ready = false };
        var ads = Manager(provider);
        ads.addXP = true;
        ads.ShowRewardedVideoAds();
        Assert.Null(provider.Listener);
        Assert.Equal(0, provider.Shows);
        Assert.False(ads.CanShowRewardedAd);
        Assert.True(ads.addXP);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("NONE")]
    [InlineData("a-network-we-do-not-have")]
    [InlineData("intermission")]   // the setting names the card, but this scene has none
    public void ProviderSettingsWithoutAdsAnswerWithAnErrorAndGrantNothing(string setting)
    {
        Game.Control.xPoints = 10;
        // Must be stored before the manager starts, as this test gives it no provider and the
        // choice then comes from the setting.
        Preferences.SetString(AdsManager.ProviderKey, setting);
        var ads = Game.World.CreateObject("Ads").AddComponent<AdsManager>();
        Game.Host.RunFrames(1);
        using var log = new LogCapture("Rewarded ad error - ");

        ads.addXP = true;
        ads.ShowRewardedVideoAds();

        Assert.IsType<NoAdProvider>(ads.Provider);
        Assert.False(ads.CanShowRewardedAd);
        // Exactly one error for the one request, and the flag stays raised for a later view.
        Assert.Single(log.Lines);
        Assert.Equal(10, Game.Control.xPoints);
        Assert.True(ads.addXP);
    }

    [Theory]
    [InlineData(5f, 4.9f, false)]
    [InlineData(5f, 5.1f, true)]
    [InlineData(1f, 4.9f, false)]  // a shorter countdown in the content still runs five seconds
    [InlineData(8f, 7.9f, false)]
    [InlineData(8f, 8.1f, true)]
    public void TheIntermissionCardRewardsOnlyAFullCountdownEvenWithTheGameStopped(float seconds, float watched, bool rewarded)
    {
        Game.Control.xPoints = 0;
        var card = Card(seconds);
        var ads = Game.World.CreateObject("Ads").AddComponent<AdsManager>();
        ads.intermissionCard = card;
        Game.Host.RunFrames(1);
        // Stops game time, as a pause would. The countdown has to go on regardless, or the card
        // could never be completed.
        Time.TimeScale = 0f;
        ads.addXP = true;

        ads.ShowRewardedVideoAds();
        Assert.True(card.Showing && card.card!.ActiveSelf);
        // A card already on screen cannot be asked for again until it is closed.
        Assert.False(ads.CanShowRewardedAd);
        Game.Host.RunSeconds(watched);
        // Closing is possible at any time; whether the countdown had finished decides if points
        // arrive.
        card.CloseCard();

        Assert.False(card.card.ActiveSelf);
        Assert.Equal(rewarded ? AdsManager.PointsReward : 0, Game.Control.xPoints);
        Assert.Equal(!rewarded, ads.addXP);

        // Another view after the card closed counts from the start again.
        Assert.True(ads.CanShowRewardedAd);
        ads.addXP = true;
        ads.ShowRewardedVideoAds();
        // Half the minimum is too short by itself but would complete the countdown if earlier time
        // were carried over: 4.9 seconds watched plus 2.5 is more than 5. The points must
        // therefore stay as they were.
        Game.Host.RunSeconds(IntermissionCard.MinimumSeconds / 2);
        Assert.Equal(rewarded ? AdsManager.PointsReward : 0, Game.Control.xPoints);
    }

    [Fact]
    public void TheCardReportsOpenedRewardAndClosedOnceEach()
    {
        var card = Card(5f);
        var listener = new ListenerDouble();
        Game.Host.RunFrames(1);
        card.SetListener(listener);
        card.ShowRewardedAd();
        // Runs well past the five seconds, so a reward repeated in later frames would show up in
        // the list.
        Game.Host.RunSeconds(12f);
        card.CloseCard();
        // The second close finds the card already closed and must not report again.
        card.CloseCard();
        Assert.Equal(["opened", "reward", "closed"], listener.Reports);
    }

    /// <summary>
    /// The component sits on the root and the shade is its child, so hiding the shade leaves the
    /// object that carries the component active.
    /// </summary>
    private IntermissionCard Card(float seconds)
    {
        var root = Game.World.CreateObject("Card");
        var card = root.AddComponent<IntermissionCard>();
        card.card = root.CreateChild("Shade");
        card.countdownText = card.card.AddComponent<Text>();
        card.seconds = seconds;
        return card;
    }

    private static void Raise(AdsManager ads, Flag flag)
    {
        switch (flag)
        {
            case Flag.AddXP: ads.addXP = true; break;
            case Flag.AddHP: ads.addHP = true; break;
            case Flag.RevivePlayer: ads.revivePlayer = true; break;
            case Flag.KeepGuns: ads.keepGuns = true; break;
        }
    }

    /// <summary>
    /// The last arm stands for KeepGuns, the only flag not named before it.
    /// </summary>
    private static bool IsRaised(AdsManager ads, Flag flag) => flag switch
    {
        Flag.AddXP => ads.addXP,
        Flag.AddHP => ads.addHP,
        Flag.RevivePlayer => ads.revivePlayer,
        _ => ads.keepGuns,
    };

    /// <summary>
    /// Loaded can change during a test, while Ready is fixed at creation because it is used only
    /// once, when the manager initialises the provider.
    /// </summary>
    private sealed class ProviderDouble : IRewardedAdProvider
    {
        public bool Ready { get; init; } = true;

        public bool Loaded { get; set; } = true;

        public int Shows { get; private set; }

        /// <summary>
        /// Stays null until the manager registers itself, which the failed start test relies on.
        /// </summary>
        public IRewardedAdListener? Listener { get; private set; }

        public string ProviderName => "double";

        public bool IsRewardedAdLoaded => Loaded;

        /// <summary>
        /// Answers before returning, so the outcome of the start is known without waiting for
        /// another frame.
        /// </summary>
        public void Initialize(Action<bool> initialized) => initialized(Ready);

        public void SetListener(IRewardedAdListener listener) => Listener = listener;

        public void ShowRewardedAd() => Shows++;
    }

    /// <summary>
    /// Keeps the reports in the order they arrive, so one comparison covers order, repeats and
    /// unexpected errors.
    /// </summary>
    private sealed class ListenerDouble : IRewardedAdListener
    {
        public List<string> Reports { get; } = [];

        public void OnRewardedAdOpened() => Reports.Add("opened");

        public void OnRewardedAdClosed() => Reports.Add("closed");

        public void OnRewardedAdReward() => Reports.Add("reward");

        public void OnRewardedAdError(string message) => Reports.Add("error");
    }

    /// <summary>
    /// Stands in for the game-over screen and only counts revives. It offers no question or
    /// buttons, so the manager has to cope with both being null.
    /// </summary>
    private sealed class GameOverDouble : Component, IAdRevive
    {
        public int Revives { get; private set; }

        public SceneObject? reviveQuestionButtons => null;

        public SceneObject? reviveQuestion => null;

        public void RevivePlayer() => Revives++;
    }

    /// <summary>
    /// Counts the requests to keep the collected guns without saving anything.
    /// </summary>
    private sealed class MultiplayerSaveDouble : Component, IMultiplayerGameSave
    {
        public int Saves { get; private set; }

        public void KeepCollectedGuns() => Saves++;
    }
}
