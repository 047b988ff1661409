namespace Vexmire.Services;

/// <summary>What a rewarded-ad provider reports, in the order a complete view reports it: opened, reward, closed.</summary>
public interface IRewardedAdListener
{
    void OnRewardedAdOpened();

    void OnRewardedAdClosed();

    /// <summary>The ad was watched to the end.</summary>
    void OnRewardedAdReward();

    void OnRewardedAdError(string message);
}
