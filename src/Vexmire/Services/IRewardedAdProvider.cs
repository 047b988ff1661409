namespace Vexmire.Services;

/// <summary>Where rewarded ads come from. The desktop has no ad network: the default provider is the game's own
/// intermission card (<see cref="IntermissionCard"/>), and "none" (<see cref="NoAdProvider"/>) answers every
/// request with an error.</summary>
/// <remarks>Every report is delivered on the game's thread, between frames, like the rest of the game's input.
/// A provider reports the reward only for a complete view; a view closed early reports only the close.</remarks>
public interface IRewardedAdProvider
{
    /// <summary>The provider's name as the setting spells it.</summary>
    string ProviderName { get; }

    /// <summary>Whether an ad can be shown right now.</summary>
    bool IsRewardedAdLoaded { get; }

    /// <summary>Gets ready; reports through <paramref name="initialized"/> whether it can serve ads at all.</summary>
    void Initialize(Action<bool> initialized);

    /// <summary>Where the provider sends opened, closed, reward and error. Until set, nothing is reported.</summary>
    void SetListener(IRewardedAdListener listener);

    /// <summary>Shows a rewarded ad; what happens is reported to the listener.</summary>
    void ShowRewardedAd();
}
