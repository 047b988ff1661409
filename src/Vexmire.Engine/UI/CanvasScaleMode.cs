namespace Vexmire.Engine.UI;

/// <summary>How a <see cref="Canvas"/> grows with the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> window pixels whatever the window.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps its reference resolution's proportions: it scales with the window, matching
    /// width, height or a blend of both (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize,
}
