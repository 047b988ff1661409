namespace Vexmire.Game.Level;

/// <summary>The rewarded video ads, as the in-level screens ask for them: each request names the reward the ad
/// pays when it is watched to the end. The advertising wrapper (<c>AdsManager</c>) will implement it; until it
/// comes the screens find none, and their ad buttons do nothing.</summary>
public interface IRewardedAds
{
    /// <summary>Shows an ad whose reward heals the player by up to 200 (the heal bar's ad button).</summary>
    void ShowRewardedVideoForHealth();

    /// <summary>Shows an ad whose reward revives the dead player in place: the wrapper then calls the game-over
    /// screen's <c>RevivePlayer</c> and <c>SlideReviveQuestionAway</c>.</summary>
    void ShowRewardedVideoForRevive();

    /// <summary>Shows an ad whose reward is 200 points (the gun shop's ad button).</summary>
    void ShowRewardedVideoForPoints();

    /// <summary>Shows an ad whose reward keeps the guns collected online: the multiplayer game is saved with them
    /// (the online game-over screen's yes).</summary>
    void ShowRewardedVideoForGuns();
}
