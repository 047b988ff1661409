using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Services;

/// <summary>
/// Rewarded ads: a caller raises one of the four pending-reward flags, then asks for an ad; the reward is granted
/// only when the provider reports a complete view, and then for every flag raised. The first instance keeps itself
/// through scene loads; later ones destroy their object.
/// </summary>
/// <remarks>
/// The provider is a setting: the content's <see cref="provider"/>, overridden by the preference
/// <see cref="ProviderKey"/>. "intermission" is the game's own card (tips and art, a countdown of at least five
/// seconds); "none" says no to every request. The player's consent and age are asked by the main menu's age
/// panel, not here: no provider of ours collects anything.
/// </remarks>
public sealed class AdsManager : Component, ICreated, IStartsOnce, IDestroyedListener, IRewardedAdListener, IRewardedAds, IPointsRewardAd
{
    /// <summary>Starts every log line of the ads, as an SDK's tag would.</summary>
    public const string LogTag = "[ads]";

    /// <summary>The preference that, when present, names the provider instead of the content.</summary>
    public const string ProviderKey = "adsProvider";

    public const string IntermissionProvider = "intermission";

    public const string NoneProvider = "none";

    /// <summary>Points of the <see cref="addXP"/> reward.</summary>
    public const int PointsReward = 200;

    /// <summary>Health of the <see cref="addHP"/> reward, capped at the maximum.</summary>
    public const int HealReward = 200;

    private static readonly WorldLocal<AdsManager> Instance = new();

    public AudioClip? buttonSound;
    public AudioClip? rewardSound;
    public AudioClip? failSound;

    /// <summary>Pending reward: heal the player by up to <see cref="HealReward"/>.</summary>
    public bool addHP;

    /// <summary>Pending reward: <see cref="PointsReward"/> points.</summary>
    public bool addXP;

    /// <summary>Pending reward: keep the multiplayer guns (the multiplayer game is saved).</summary>
    public bool keepGuns;

    /// <summary>Pending reward: the dead player is revived in place.</summary>
    public bool revivePlayer;

    /// <summary>The provider's name, unless the preference <see cref="ProviderKey"/> says otherwise.</summary>
    public string provider = IntermissionProvider;

    /// <summary>The card the "intermission" provider shows.</summary>
    public IntermissionCard? intermissionCard;

    private IRewardedAdProvider? _provider;
    private bool _listening;

    /// <summary>The single instance, or null before the first one is created.</summary>
    public static AdsManager? adsManager
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>The provider in use, once the manager has started.</summary>
    public IRewardedAdProvider? Provider => _provider;

    /// <summary>Whether asking for an ad can end in a reward: a provider that serves ads is ready. Screens show
    /// their no-ads buttons otherwise.</summary>
    public bool CanShowRewardedAd => _listening && _provider is not NoAdProvider && _provider?.IsRewardedAdLoaded == true;

    /// <remarks>Runs when the object is created, before any start of its scene.</remarks>
    public void OnCreated()
    {
        if (adsManager is not { IsAlive: true })
        {
            World.KeepOnSceneLoad(gameObject);
            adsManager = this;
        }
        else if (!ReferenceEquals(adsManager, this))
        {
            Destroy(gameObject);
        }
    }

    public void OnDestroyed()
    {
        if (ReferenceEquals(adsManager, this))
        {
            adsManager = null;
        }
    }

    /// <remarks>Runs before the first frame, after the scene's objects (and the preference store) are in place.</remarks>
    public void OnStart()
    {
        if (_provider is null)
        {
            string name = Preferences.HasKey(ProviderKey) ? Preferences.GetString(ProviderKey) : provider;
            UseProvider(CreateProvider(name));
        }
    }

    /// <summary>Puts <paramref name="adProvider"/> in charge and initializes it; the ad callbacks are registered
    /// only when it reports that it is ready.</summary>
    public void UseProvider(IRewardedAdProvider adProvider)
    {
        ArgumentNullException.ThrowIfNull(adProvider);
        _provider = adProvider;
        _listening = false;
        adProvider.Initialize(ready =>
        {
            if (!ReferenceEquals(_provider, adProvider))
            {
                return;
            }

            if (ready)
            {
                adProvider.SetListener(this);
                _listening = true;
                Log.Info($"{LogTag} provider '{adProvider.ProviderName}' is ready");
            }
            else
            {
                Log.Error($"{LogTag} provider '{adProvider.ProviderName}' failed to initialize; no reward can arrive");
            }
        });
    }

    /// <summary>Shows a rewarded ad when one is ready; otherwise logs that none is and changes nothing, so the
    /// raised flags wait for the next ad that is watched to the end.</summary>
    public void ShowRewardedVideoAds()
    {
        if (_listening && _provider is { IsRewardedAdLoaded: true } ready)
        {
            ready.ShowRewardedAd();
            return;
        }

        Log.Info($"{LogTag} Reward video ad has not been cached.");
    }

    /// <summary>The heal bar's ad: up to 200 health once it has been watched.</summary>
    public void ShowRewardedVideoForHealth()
    {
        addHP = true;
        ShowRewardedVideoAds();
    }

    /// <summary>The revive question's ad: the player comes back once it has been watched.</summary>
    public void ShowRewardedVideoForRevive()
    {
        revivePlayer = true;
        ShowRewardedVideoAds();
    }

    /// <summary>The gun shop's ad: 200 points once it has been watched.</summary>
    public void ShowRewardedVideoForPoints()
    {
        addXP = true;
        ShowRewardedVideoAds();
    }

    /// <summary>The online game-over screen's ad: the guns collected are kept once it has been watched.</summary>
    public void ShowRewardedVideoForGuns()
    {
        keepGuns = true;
        ShowRewardedVideoAds();
    }

    public void OnRewardedAdOpened() => Log.Info($"{LogTag} Rewarded ad opened");

    public void OnRewardedAdClosed() => Log.Info($"{LogTag} Rewarded ad closed");

    public void OnRewardedAdError(string message) => Log.Error($"{LogTag} Rewarded ad error - {message}");

    public void OnRewardedAdReward()
    {
        SoundManager.instance?.RandomizePlayerSfx(rewardSound);
        Rewards();
        if (FindObjectOfType<IRatingScreen>() is not null)
        {
            Log.Info($"{LogTag} Rewarded ad received reward");
        }
    }

    /// <summary>Grants every pending reward and clears its flag.</summary>
    public void Rewards()
    {
        var control = GlobalControl.control;
        if (addXP)
        {
            if (control is not null)
            {
                control.xPoints += PointsReward;
            }

            addXP = false;
        }

        if (keepGuns)
        {
            FindObjectOfType<IMultiplayerGameSave>()?.KeepCollectedGuns();
            keepGuns = false;
        }

        if (addHP)
        {
            if (control is not null)
            {
                control.healthPoints = control.maxHealthPoints - control.healthPoints <= HealReward
                    ? control.maxHealthPoints
                    : control.healthPoints + HealReward;
            }

            addHP = false;
        }

        if (revivePlayer)
        {
            // In the menu there is no game-over screen: the flag only clears.
            if (FindObjectOfType<IAdRevive>() is { } screen)
            {
                screen.RevivePlayer();
                screen.reviveQuestionButtons?.GetComponent<Animator>()?.Play("PauseBtnMoveUp");
                screen.reviveQuestion?.GetComponent<Animator>()?.Play("FadeOut");
            }

            revivePlayer = false;
        }
    }

    private IRewardedAdProvider CreateProvider(string name)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case IntermissionProvider when intermissionCard is { IsAlive: true } card:
                return card;
            case IntermissionProvider:
                Log.Error($"{LogTag} the intermission provider has no card in this scene; ads are off");
                return new NoAdProvider();
            case NoneProvider:
                return new NoAdProvider();
            default:
                Log.Error($"{LogTag} unknown ad provider '{name}' (known: '{IntermissionProvider}', '{NoneProvider}'); ads are off");
                return new NoAdProvider();
        }
    }
}
