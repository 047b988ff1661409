using Vexmire.Engine.Platform;

namespace Vexmire.Services;

/// <summary>The desktop's review flow: the game's page, opened in the player's browser. Only an http or https
/// address is opened; anything else ends the request with an error.</summary>
public sealed class GamePageReviewClient(string? pageUrl) : IStoreReviewClient
{
    /// <summary>Whether <paramref name="url"/> is a web address the game may open as its page.</summary>
    public static bool IsPageUrl(string? url) =>
        UrlOpener.IsAllowed(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public bool RequestReviewFlow(out ReviewInfo? info, out string? error)
    {
        if (IsPageUrl(pageUrl))
        {
            info = new ReviewInfo(pageUrl!);
            error = null;
            return true;
        }

        info = null;
        error = $"the game's page '{pageUrl}' is not an http or https address";
        return false;
    }

    public void LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Application.OpenUrl(info.PageUrl);
    }
}
