using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Animation;

/// <summary>
/// One named state of an <see cref="AnimatorController"/>: sprite frames shown at a fixed rate, property tracks,
/// events, and the transitions out of it. A pass lasts <see cref="Length"/> seconds; then the state starts over
/// (<see cref="Loop"/>) or holds its last pose.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    /// <summary>The state's index in <see cref="AnimatorController.States"/>.</summary>
    public int Index { get; }

    /// <summary>The sprite frames in order; an entry is null when the frame was not resolved (no sprites were loaded).</summary>
    public IReadOnlyList<Sprite?> Frames => FrameArray;

    /// <summary>The frame names as written in the content file ("hero/walk_0").</summary>
    public IReadOnlyList<string> FrameNames => FrameNameArray;

    public float FramesPerSecond { get; internal set; } = 12f;

    public bool Loop { get; internal set; }

    /// <summary>Seconds per pass: the frames' duration, an explicit length, or else the last key or event time.</summary>
    public float Length { get; internal set; }

    public IReadOnlyList<AnimationTrack> Tracks => TrackArray;

    /// <summary>The events, by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => EventArray;

    /// <summary>The transitions out of this state, tried in this order after those from any state.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionArray;

    internal Sprite?[] FrameArray { get; set; } = [];

    internal string[] FrameNameArray { get; set; } = [];

    internal AnimationTrack[] TrackArray { get; set; } = [];

    internal AnimationEvent[] EventArray { get; set; } = [];

    internal AnimatorTransition[] TransitionArray { get; set; } = [];

    public override string ToString() => $"AnimatorState '{Name}'";
}
