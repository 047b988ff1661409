/*
 * Looks up the current world's screen record afresh on every read, so values follow whichever
 * world is current.
 */
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>The current world's window size (<see cref="WorldScreen"/>).</summary>
public static class Screen
{
    public static int Width => WorldScreen.Of(World.Current).Width;

    public static int Height => WorldScreen.Of(World.Current).Height;

    public static bool IsFullscreen => WorldScreen.Of(World.Current).IsFullscreen;
}
