namespace Vexmire.Engine.Content.Art;

/// <summary>
/// A named run of frames played at a fixed rate: the building block animators use for their sprite states.
/// </summary>
/// <param name="Name">The full name, sheet and clip joined by '/' ("hero/walk").</param>
/// <param name="Frames">Full frame names in play order; a frame may appear more than once.</param>
/// <param name="Fps">Frames per second, greater than 0.</param>
/// <param name="Loop">True: start over after the last frame. False: hold the last frame.</param>
public sealed record SpriteClip(string Name, IReadOnlyList<string> Frames, float Fps, bool Loop)
{
    /// <summary>Seconds one pass of the clip lasts.</summary>
    public float Duration => Frames.Count / Fps;

    /// <summary>The frame shown <paramref name="seconds"/> after the clip started.</summary>
    public string FrameAt(float seconds)
    {
        int index = seconds <= 0 ? 0 : (int)MathF.Floor(seconds * Fps);
        index = Loop ? index % Frames.Count : Math.Min(index, Frames.Count - 1);
        return Frames[index];
    }
}
