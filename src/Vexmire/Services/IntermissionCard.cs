using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.UI;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Services;

/// <summary>
/// The desktop's rewarded "ad": a card of the game's own, a tip and a picture, that counts down at least
/// <see cref="MinimumSeconds"/> seconds before it reports the reward. Closing it before the end reports the close
/// and nothing else. Nothing is downloaded, nothing is tracked.
/// </summary>
/// <remarks>The countdown runs on the real clock: the screens that ask for an ad have stopped the game.</remarks>
public sealed class IntermissionCard : Component, IRewardedAdProvider, IStartsOnce, IUpdate
{
    /// <summary>The shortest countdown the card accepts, whatever the content asks.</summary>
    public const float MinimumSeconds = 5f;

    /// <summary>The card itself, hidden while no ad shows.</summary>
    public SceneObject? card;

    /// <summary>Shows the tip, picked at random for each view.</summary>
    public Text? tipText;

    /// <summary>Shows the seconds left, then that the reward is earned.</summary>
    public Text? countdownText;

    /// <summary>The close button: skips before the end, closes after it.</summary>
    public SceneObject? closeButton;

    /// <summary>The close button's label.</summary>
    public Text? closeLabel;

    /// <summary>The language keys of the tips.</summary>
    public string[] tipKeys = [];

    /// <summary>Pictures, one shown at random for each view.</summary>
    public SceneObject?[] pictures = [];

    /// <summary>How long the countdown runs; never less than <see cref="MinimumSeconds"/>.</summary>
    public float seconds = MinimumSeconds;

    private readonly ModalNavigation _modal = new();
    private IRewardedAdListener? _listener;
    private SceneObject? _selectedBefore;
    private float _left;
    private bool _rewarded;
    private int _shownSecond = -1;

    public string ProviderName => AdsManager.IntermissionProvider;

    /// <summary>Whether the card is on show.</summary>
    public bool Showing { get; private set; }

    /// <summary>The seconds the countdown still has to run.</summary>
    public float SecondsLeft => _left;

    public bool IsRewardedAdLoaded => !Showing && card is { IsAlive: true };

    /// <remarks>Runs before the first frame; the card starts hidden whatever the content left it as.</remarks>
    public void OnStart()
    {
        if (!Showing)
        {
            card?.SetActive(false);
        }
    }

    public void Initialize(Action<bool> initialized) => initialized(card is { IsAlive: true });

    public void SetListener(IRewardedAdListener listener) => _listener = listener;

    public void ShowRewardedAd()
    {
        if (!IsRewardedAdLoaded)
        {
            _listener?.OnRewardedAdError("the intermission card is already on show");
            return;
        }

        Showing = true;
        _rewarded = false;
        _left = Math.Max(seconds, MinimumSeconds);
        _shownSecond = -1;
        if (tipText is { IsAlive: true } && tipKeys.Length > 0)
        {
            tipText.Value = LocaleText.Get(tipKeys[Random.Range(0, tipKeys.Length)]);
        }

        if (pictures.Length > 0)
        {
            int picture = Random.Range(0, pictures.Length);
            for (int i = 0; i < pictures.Length; i++)
            {
                pictures[i]?.SetActive(i == picture);
            }
        }

        SetCloseLabel("ad_skip");
        ShowCountdown();
        card!.SetActive(true);
        _modal.Hold(World, card);
        if (EventSystem.Of(World) is { } events && closeButton is not null)
        {
            _selectedBefore = events.SelectedObject;
            events.SetSelectedGameObject(closeButton);
        }

        _listener?.OnRewardedAdOpened();
    }

    /// <remarks>Runs each frame, also while the game is stopped.</remarks>
    public void OnUpdate()
    {
        if (!Showing || _rewarded)
        {
            return;
        }

        _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
        ShowCountdown();
        if (_left <= 0f)
        {
            _rewarded = true;
            SetCloseLabel("ad_close");
            _listener?.OnRewardedAdReward();
        }
    }

    /// <summary>The close button: hides the card and reports the close; before the end of the countdown there is no reward.</summary>
    public void CloseCard()
    {
        if (!Showing)
        {
            return;
        }

        Showing = false;
        card?.SetActive(false);
        _modal.Release();
        if (EventSystem.Of(World) is { } events && _selectedBefore is { IsAlive: true })
        {
            events.SetSelectedGameObject(_selectedBefore);
        }

        _selectedBefore = null;
        _listener?.OnRewardedAdClosed();
    }

    private void ShowCountdown()
    {
        if (countdownText is not { IsAlive: true })
        {
            return;
        }

        if (_left <= 0f)
        {
            countdownText.Value = LocaleText.Get("ad_reward_ready");
            return;
        }

        int second = (int)MathF.Ceiling(_left);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            countdownText.Value = LocaleText.Get("ad_reward_in") + " " + second.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetCloseLabel(string key)
    {
        if (closeLabel is { IsAlive: true })
        {
            closeLabel.Value = LocaleText.Get(key);
        }
    }
}
