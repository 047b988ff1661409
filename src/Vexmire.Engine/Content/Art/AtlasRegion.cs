using System.Numerics;

namespace Vexmire.Engine.Content.Art;

/// <summary>Where one frame sits in an <see cref="Atlas"/>: its page and its pixel rectangle there (padding excluded).</summary>
/// <param name="Page">Index into <see cref="Atlas.Pages"/>.</param>
/// <param name="X">Left edge of the frame's pixels on the page.</param>
/// <param name="Y">Top edge of the frame's pixels on the page.</param>
/// <param name="Width">The frame's width in pixels.</param>
/// <param name="Height">The frame's height in pixels.</param>
/// <param name="Pivot">The frame's pivot, in pixels from the region's top-left, copied from the frame.</param>
public readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height, Vector2 Pivot);
