namespace Vexmire.Game.Level;

/// <summary>The rewarded video whose reward is 200 points, as the menu's ad button asks for it. The advertising
/// wrapper (<c>AdsManager</c>) will implement it; without one the button does nothing.</summary>
public interface IPointsRewardAd
{
    /// <summary>Shows a rewarded video; the points come in the provider's reward callback, not here.</summary>
    void ShowRewardedVideoForPoints();
}
