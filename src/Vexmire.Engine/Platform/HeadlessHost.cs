using Vexmire.Engine.Core;

namespace Vexmire.Engine.Platform;

/// <summary>
/// A world with no window and no audio device, stepped synchronously with a fixed frame time: the base of every
/// test, of bots and of <c>--headless</c> runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null)
    {
        World = new World(options);
    }

    public World World { get; }

    /// <summary>The real time each frame pretends to take; 1/60 s by default.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames, stopping early if the game quits.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++)
        {
            World.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame, with the world
    /// current), at most <paramref name="maxFrames"/>. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            using (World.MakeCurrent())
            {
                if (condition())
                {
                    return true;
                }
            }

            if (i == maxFrames || World.QuitRequested)
            {
                break;
            }

            World.RunFrame(FrameTime);
        }

        return false;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose() => World.Dispose();
}
