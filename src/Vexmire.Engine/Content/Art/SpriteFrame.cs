using System.Numerics;

namespace Vexmire.Engine.Content.Art;

/// <summary>One picture of a sheet: its full name ("hero/walk_0"), its pixels and its pivot.</summary>
/// <param name="Name">The full name, sheet and frame joined by '/'.</param>
/// <param name="Image">The pixels, exactly the frame's cell.</param>
/// <param name="Pivot">
/// The point of the picture that sits on the object's position, in pixels from the top-left corner
/// (x right, y down). A 16×24 character standing on its feet has (8, 24); an effect centred on its spot (w/2, h/2).
/// </param>
public sealed record SpriteFrame(string Name, PixelImage Image, Vector2 Pivot)
{
    public int Width => Image.Width;

    public int Height => Image.Height;
}
