namespace Vexmire.Engine.Rendering;

/// <summary>How the low-resolution world picture is scaled up to the window.</summary>
public enum ViewportScaling
{
    /// <summary>The largest whole factor at which the reference picture fits, and the picture grows to cover the
    /// rest of the window: a window of another shape shows more of the world, never black bars. A window smaller
    /// than the reference resolution scales the reference picture down to fit.</summary>
    Fill,

    /// <summary>The largest whole factor that fits: every world pixel is the same number of window pixels, with
    /// black bars around the reference picture. A window smaller than the reference resolution falls back to
    /// <see cref="Fit"/>.</summary>
    WholeFactor,

    /// <summary>The largest factor that fits, fractions allowed: bigger, but pixels may differ by one in size.</summary>
    Fit,
}
