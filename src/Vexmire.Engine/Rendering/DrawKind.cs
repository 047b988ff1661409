namespace Vexmire.Engine.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle of a sprite, scaled, rotated about its origin and maybe flipped.</summary>
    Sprite,

    /// <summary>A solid rectangle, rotated about its origin.</summary>
    FilledRect,

    /// <summary>A rectangle's outline.</summary>
    RectOutline,

    /// <summary>A thick line from <see cref="DrawCommand.Position"/> to <see cref="DrawCommand.End"/>.</summary>
    Line,

    /// <summary>A circle's outline of radius <see cref="DrawCommand.Size"/>.X.</summary>
    CircleOutline,

    /// <summary>Text laid out in a rectangle.</summary>
    Text,

    /// <summary>Textured triangles (radial fills): <see cref="DrawCommand.Vertices"/> with sprite-pixel
    /// <see cref="DrawCommand.Uvs"/>, three per triangle.</summary>
    Triangles,
}
