namespace Vexmire.Engine.Platform.Raylib;

/// <summary>How <see cref="WindowHost.Run"/> opens and runs its window.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Vexmire";

    /// <summary>The window's first size in pixels; the player may resize it. <c>VEXMIRE_WINDOW_SIZE=WxH</c> in the
    /// environment changes the default (checking layouts at other sizes).</summary>
    public int Width { get; init; } = DefaultSize().Width;

    public int Height { get; init; } = DefaultSize().Height;

    /// <summary>Starts borderless fullscreen (F11 or Alt+Enter toggles it at any time).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Quit after this many frames (<c>--frames N</c>), running the quit handlers; null runs until the
    /// window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame as PNG here when the run ends (<c>--screenshot FILE</c>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Load this scene before the first frame; null leaves the world's scene as it is.</summary>
    public string? StartScene { get; init; }

    /// <summary>Runs once the window, sound and input are up, before the first frame: the place to load the first
    /// scene, so that it is built on the windowed platform. Runs after <see cref="StartScene"/>.</summary>
    public Action<Core.World>? Starting { get; init; }

    /// <summary>The content folder (fonts, language tables). Null looks for <c>content/</c> beside the program,
    /// then upwards from the working folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Starts with the F3 debug overlay on (also <c>VEXMIRE_DEBUG_OVERLAY=1</c> in the environment).</summary>
    public bool DebugOverlay { get; init; } = Environment.GetEnvironmentVariable("VEXMIRE_DEBUG_OVERLAY") == "1";

    /// <summary>Skip the sound device (the game runs silent, sources still keep time).</summary>
    public bool NoAudio { get; init; }

    private static (int Width, int Height) DefaultSize()
    {
        var text = Environment.GetEnvironmentVariable("VEXMIRE_WINDOW_SIZE");
        var parts = text?.Split('x');
        if (parts is { Length: 2 }
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
            && w is >= 160 and <= 16384 && h is >= 90 and <= 16384)
        {
            return (w, h);
        }

        return (1280, 720);
    }
}
