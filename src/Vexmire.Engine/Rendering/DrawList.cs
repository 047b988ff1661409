using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>The commands of one drawing pass, in the order they are drawn; reused from frame to frame.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    /// <summary>The commands in place, for the backend to walk without copying them.</summary>
    internal ReadOnlySpan<DrawCommand> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_commands);

    public void Add(in DrawCommand command) => _commands.Add(command);

    /// <summary>A whole sprite or part of it.</summary>
    public void Sprite(Sprite? sprite, Vector4 source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color color, bool flipX = false, bool flipY = false) =>
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Sprite,
            Sprite = sprite,
            Source = source,
            Position = position,
            Size = size,
            Origin = origin,
            Rotation = rotation,
            Color = color,
            FlipX = flipX,
            FlipY = flipY,
        });

    public void FilledRect(Vector2 position, Vector2 size, Color color, Vector2 origin = default, float rotation = 0f) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.FilledRect, Position = position, Size = size, Origin = origin, Rotation = rotation, Color = color });

    public void RectOutline(Vector2 position, Vector2 size, Color color, float thickness = 1f) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.RectOutline, Position = position, Size = size, Color = color, Thickness = thickness });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Line, Position = from, End = to, Thickness = thickness, Color = color });

    public void CircleOutline(Vector2 centre, float radius, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.CircleOutline, Position = centre, Size = new Vector2(radius, radius), Color = color });

    /// <summary>Text laid out inside the rectangle at <paramref name="position"/> of <paramref name="size"/>
    /// (a zero size anchors the text at the point by <paramref name="alignment"/>). Only the first
    /// <paramref name="visibleRunes"/> characters are drawn, where the whole text puts them; all when negative.</summary>
    public void Text(string text, Font? font, int fontSize, Vector2 position, Vector2 size, TextAlignment alignment, Color color, FontStyle style = FontStyle.Normal, float lineSpacing = 1f, bool wrap = false, int visibleRunes = -1) =>
        _commands.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            Font = font,
            FontSize = Math.Max(1, fontSize),
            Position = position,
            Size = size,
            Alignment = alignment,
            Color = color,
            Style = style,
            LineSpacing = lineSpacing,
            Wrap = wrap,
            VisibleRunes = visibleRunes,
        });

    public void Triangles(Sprite? sprite, Vector2[] vertices, Vector2[] uvs, Color color) =>
        _commands.Add(new DrawCommand { Kind = DrawKind.Triangles, Sprite = sprite, Vertices = vertices, Uvs = uvs, Color = color });
}
