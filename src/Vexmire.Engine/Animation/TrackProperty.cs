namespace Vexmire.Engine.Animation;

/// <summary>What an <see cref="AnimationTrack"/> drives on its target object.</summary>
/// <remarks>The order is the order tracks apply in within one state, so an alpha track refines a colour track.</remarks>
public enum TrackProperty
{
    /// <summary>An (x, y) offset added to the local position; what the object moved by other means is kept.</summary>
    Position,

    /// <summary>The local scale's x and y (z is kept).</summary>
    Scale,

    /// <summary>The colour (r, g, b, a) of every <see cref="Rendering.IColored"/> component on the object.</summary>
    Color,

    /// <summary>The alpha of every <see cref="Rendering.IColored"/> component on the object.</summary>
    Alpha,

    /// <summary>Whether the object is active; always stepped.</summary>
    Active,

    /// <summary>The fill amount of the object's <see cref="Rendering.IFillable"/> component.</summary>
    Fill,
}
