namespace Vexmire.Engine.Platform;

/// <summary>The platform of a world with no window: URLs and screenshots are logged, not done; the clipboard is
/// a field of its own.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public string SystemLanguage { get; set; } = "English";

    public bool IsHeadless => true;

    /// <summary>The addresses the game asked to open, for tests.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <summary>Screenshots need something drawn; without a window a host may install a renderer that can.</summary>
    public Func<string, bool>? Screenshotter { get; set; }

    /// <summary>What the game last put on the clipboard, for tests; null until then.</summary>
    public string? ClipboardText { get; private set; }

    public bool SetClipboardText(string text)
    {
        ClipboardText = text;
        return true;
    }

    public bool CaptureScreenshot(string path)
    {
        if (Screenshotter is not null)
        {
            return Screenshotter(path);
        }

        Core.Log.Warning($"screenshot: no window, nothing to capture for {path}");
        return false;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlOpener.IsAllowed(url))
        {
            Core.Log.Warning($"url: refused to open '{url}': only http, https and mailto addresses are opened");
            return false;
        }

        OpenedUrls.Add(url);
        return true;
    }
}
