using Vexmire.Engine.Core;

namespace Vexmire.Services;

/// <summary>
/// Asks for a review when a player gives four or five stars. The first instance keeps itself through scene loads;
/// later ones destroy their object. It also holds the game's page, which sharing links to.
/// </summary>
public sealed class StoreReviewController : Component, ICreated, IDestroyedListener
{
    private static readonly WorldLocal<StoreReviewController> Instance = new();

    /// <summary>The game's page: where a review goes and what a share links to. An http or https address.</summary>
    public string storePageUrl = "";

    /// <summary>The review client of the current request.</summary>
    public IStoreReviewClient? reviewManager;

    /// <summary>What the current request returned; null between requests.</summary>
    public ReviewInfo? reviewInfo;

    /// <summary>Makes the client of each request; the game's page by default.</summary>
    public Func<string, IStoreReviewClient> CreateClient { get; set; } = url => new GamePageReviewClient(url);

    /// <summary>The single instance, or null before the first one is created.</summary>
    public static StoreReviewController? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <remarks>Runs when the object is created, before any start of its scene.</remarks>
    public void OnCreated()
    {
        if (instance is not { IsAlive: true })
        {
            World.KeepOnSceneLoad(gameObject);
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
        }
    }

    public void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Asks for a review, a second after the press (in real time: the rating request stops the game).</summary>
    public void RateGame()
    {
        reviewManager = CreateClient(storePageUrl);
        StartSequence(RequestReview(reviewManager));
    }

    private IEnumerator<Wait> RequestReview(IStoreReviewClient client)
    {
        try
        {
            yield return Wait.RealSeconds(1f);
            if (!client.RequestReviewFlow(out var info, out string? error) || info is null)
            {
                Log.Warning($"review: no review flow: {error}");
                yield break;
            }

            reviewInfo = info;
            client.LaunchReviewFlow(info);
        }
        finally
        {
            reviewInfo = null;
        }
    }
}
