namespace Vexmire.Engine.Animation;

/// <summary>One distinct thing tracks drive: an object (by path) and which side of it. Tracks of every state that
/// drive the same target share one binding in the animator, so a position offset carries over between states.</summary>
internal sealed record TrackTarget(string Path, TrackProperty Kind)
{
    /// <summary>Alpha and colour tracks touch the same components.</summary>
    public static TrackProperty KindOf(TrackProperty property) => property == TrackProperty.Alpha ? TrackProperty.Color : property;
}
