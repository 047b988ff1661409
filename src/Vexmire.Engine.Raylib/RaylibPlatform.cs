using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Raylib;

/// <summary>The platform of a windowed world: screenshots of the drawn frame, URLs through the desktop, the
/// language from the environment.</summary>
internal sealed class RaylibPlatform : IPlatform
{
    private readonly List<string> _screenshots = [];

    public string SystemLanguage { get; } = Platform.SystemLanguage.FromEnvironment();

    public bool IsHeadless => false;

    /// <summary>Queues a screenshot; the host writes it at the end of the next drawn frame.</summary>
    public bool CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return false;
        }

        lock (_screenshots)
        {
            _screenshots.Add(Path.GetFullPath(path));
        }

        return true;
    }

    public bool OpenUrl(string url) => UrlOpener.Open(url);

    /// <remarks>Called on the game's thread, which is the window's: the window system owns the clipboard.</remarks>
    public bool SetClipboardText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib_cs.Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The screenshots asked for since the last frame.</summary>
    public List<string> TakeScreenshotRequests()
    {
        lock (_screenshots)
        {
            var list = new List<string>(_screenshots);
            _screenshots.Clear();
            return list;
        }
    }
}
