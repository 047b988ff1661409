using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform: by sorting layer, then order in layer, then creation. A negative
/// scale on the transform flips it; so do <see cref="FlipX"/> and <see cref="FlipY"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColored
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override void Render(DrawList list, Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0f)
        {
            return;
        }

        var t = transform;
        var scale = t.LossyScale;
        float ppu = camera.PixelsPerUnit;
        float unitsPerSpritePixel = 1f / sprite.PixelsPerUnit;
        var size = new Vector2(MathF.Abs(scale.X) * sprite.Width, MathF.Abs(scale.Y) * sprite.Height) * (ppu * unitsPerSpritePixel);
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }

        var position = camera.WorldToPicture(t.Position2);
        var q = t.Rotation;
        float rotation = q.Z == 0f ? 0f : -Mathf.EulerZ(q);
        var origin = new Vector2(sprite.Pivot.X / sprite.Width * size.X, sprite.Pivot.Y / sprite.Height * size.Y);
        bool flipX = FlipX ^ (scale.X < 0f);
        bool flipY = FlipY ^ (scale.Y < 0f);
        if (flipX)
        {
            origin.X = size.X - origin.X;
        }

        if (flipY)
        {
            origin.Y = size.Y - origin.Y;
        }

        // Cull against the picture with a generous margin for rotation.
        float reach = size.X + size.Y;
        var picture = camera.PictureSize;
        if (position.X + reach < 0f || position.Y + reach < 0f || position.X - reach > picture.X || position.Y - reach > picture.Y)
        {
            return;
        }

        if (rotation == 0f || MathF.Abs(rotation - 360f) < 1e-3f)
        {
            // Whole pixels keep the art crisp; only unrotated sprites can land exactly on the grid.
            position = new Vector2(MathF.Round(position.X - origin.X) + origin.X, MathF.Round(position.Y - origin.Y) + origin.Y);
            rotation = 0f;
        }

        list.Sprite(sprite, new Vector4(0f, 0f, sprite.Width, sprite.Height), position, size, origin, rotation, Color, flipX, flipY);
    }
}
