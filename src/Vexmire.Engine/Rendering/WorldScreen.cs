using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// The size of the window a world is drawn into, in window pixels. The window host keeps it up to date; a
/// headless world keeps the size it was given (1280×720 unless a test resizes it), so UI layout and pointer
/// hit-tests behave the same with or without a window.
/// </summary>
public sealed class WorldScreen
{
    private static readonly object Key = new();

    /// <summary>Window width in pixels.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Whether the window covers the monitor.</summary>
    public bool IsFullscreen { get; internal set; }

    /// <summary>What the game asks of the window: fullscreen (true), windowed (false) or whatever it is (null). The
    /// window host follows a request once and clears it; the player's F11 still switches at any time.</summary>
    public bool? FullscreenRequest { get; set; }

    /// <summary>Bumped on every resize, so layouts can tell when to recompute.</summary>
    public int Version { get; private set; }

    /// <summary>The screen of <paramref name="world"/>, created on first use.</summary>
    public static WorldScreen Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetLocal(Key) is not WorldScreen screen)
        {
            screen = new WorldScreen();
            world.SetLocal(Key, screen);
        }

        return screen;
    }

    /// <summary>Sets the window size (the host on a resize; tests to lay out at other resolutions).</summary>
    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
