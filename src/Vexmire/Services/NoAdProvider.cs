namespace Vexmire.Services;

/// <summary>The provider of a build without ads: it is always there to ask and always says no, so the screens fall
/// back to what they offer without an ad.</summary>
public sealed class NoAdProvider : IRewardedAdProvider
{
    public const string ErrorText = "ads are switched off on this build (provider 'none')";

    private IRewardedAdListener? _listener;

    public string ProviderName => AdsManager.NoneProvider;

    public bool IsRewardedAdLoaded => true;

    public void Initialize(Action<bool> initialized) => initialized(true);

    public void SetListener(IRewardedAdListener listener) => _listener = listener;

    public void ShowRewardedAd() => _listener?.OnRewardedAdError(ErrorText);
}
