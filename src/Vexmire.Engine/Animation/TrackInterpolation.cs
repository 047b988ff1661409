namespace Vexmire.Engine.Animation;

/// <summary>How a track's value moves between two keyframes.</summary>
public enum TrackInterpolation
{
    /// <summary>Straight from one key's value to the next.</summary>
    Linear,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
