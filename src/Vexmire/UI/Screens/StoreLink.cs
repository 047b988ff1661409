namespace Vexmire.UI.Screens;

/// <summary>The store page of the other title: only an absolute http or https address with a host is a link
/// worth a button. Anything else leaves the button hidden, rather than offering one that does nothing.</summary>
public static class StoreLink
{
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
        && url.Trim() == url;
}
