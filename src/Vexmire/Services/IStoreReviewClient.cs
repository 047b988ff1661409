namespace Vexmire.Services;

/// <summary>The store's review flow in two steps: ask for it (which may fail), then launch it with what the
/// request returned. On the desktop it is the game's page (<see cref="GamePageReviewClient"/>).</summary>
public interface IStoreReviewClient
{
    /// <summary>Asks for a review flow. False, with the reason, when there is none to launch.</summary>
    bool RequestReviewFlow(out ReviewInfo? info, out string? error);

    /// <summary>Launches the review flow that <paramref name="info"/> describes.</summary>
    void LaunchReviewFlow(ReviewInfo info);
}
