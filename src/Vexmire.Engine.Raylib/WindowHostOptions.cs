namespace Vexmire.Engine.Raylib;

/// <summary>How <see cref="WindowHost.Open"/> opens its window and <see cref="WindowHost.Play"/> runs it.</summary>
public sealed class WindowHostOptions
{
    /// <summary>The window's title.</summary>
    public string Title { get; init; } = "Vexmire";

    /// <summary>The window's first size in pixels (<c>--window WxH</c>); the player may resize it. Null opens it
    /// at the largest whole multiple of the reference resolution that fits the monitor (<see cref="FitToDisplay"/>).</summary>
    public (int Width, int Height)? Size { get; init; }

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

    /// <summary>Where every frame's cost is counted (the F3 overlay shows it live); null counts into a fresh
    /// one that goes with the window.</summary>
    public Core.FrameStats? Stats { get; init; }

    /// <summary>Where the start is timed, phase by phase, to the first frame; null: not timed.</summary>
    public Core.StartupProfile? Startup { get; init; }

    /// <summary>Skip the sound device (the game runs silent, sources still keep time).</summary>
    public bool NoAudio { get; init; }

    /// <summary>The size a window opens at, hidden, before it knows its world's reference size and its monitor;
    /// it is sized for them before it is shown.</summary>
    public static (int Width, int Height) HiddenSize => (640, 360);

    /// <summary>The share of the monitor a window may take when it opens, so its frame and the desktop's panels
    /// still fit around it.</summary>
    public const float DisplayShare = 0.85f;

    /// <summary>
    /// The largest whole multiple of <paramref name="reference"/> within <see cref="DisplayShare"/> of a
    /// <paramref name="displayWidth"/>×<paramref name="displayHeight"/> monitor, never smaller than the reference
    /// itself; an unknown monitor size (0) gives twice the reference.
    /// </summary>
    public static (int Width, int Height) FitToDisplay(int displayWidth, int displayHeight, (int Width, int Height) reference)
    {
        int rw = Math.Max(1, reference.Width);
        int rh = Math.Max(1, reference.Height);
        if (displayWidth <= 0 || displayHeight <= 0)
        {
            return (rw * 2, rh * 2);
        }

        int factor = (int)MathF.Floor(MathF.Min(displayWidth * DisplayShare / rw, displayHeight * DisplayShare / rh));
        factor = Math.Max(1, factor);
        return (rw * factor, rh * factor);
    }
}
