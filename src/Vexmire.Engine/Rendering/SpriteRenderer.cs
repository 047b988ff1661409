using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform: by sorting layer, then order in layer, then creation. A negative
/// scale on the transform flips it; so do <see cref="FlipX"/> and <see cref="FlipY"/>.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColored, ISpriteShown
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    // Where the sprite was and how far it can reach, in world units, as of the poses below: most sprites of a level
    // (the floor, the walls' decor) never move, so the test against the view is a few compares, not a walk of
    // matrices up the hierarchy.
    private Vector2 _cullAt;
    private float _cullReach = -1f;
    private Sprite? _cullSprite;
    private Transform? _cullSelf;
    private int _cullVersion;
    private Transform? _cullParent;
    private int _cullParentVersion;
    private Transform? _cullGrandparent;
    private int _cullGrandparentVersion;

    private protected override void OnCloned()
    {
        base.OnCloned();
        // A copy made by instantiation would carry its original's figures, and its references into the original's
        // tree are remapped onto its own, so they cannot tell the two apart.
        _cullReach = -1f;
        _cullSprite = null;
        _cullSelf = _cullParent = _cullGrandparent = null;
    }

    internal override bool SurelyOutside(Camera camera)
    {
        var sprite = Sprite;
        if (sprite is null)
        {
            return false;
        }

        var t = transform;
        var parent = t.Parent;
        var grandparent = parent?.Parent;
        if (grandparent?.Parent is not null)
        {
            // Deeper than the cache keeps track of: the full draw decides.
            return false;
        }

        if (_cullReach < 0f || !ReferenceEquals(sprite, _cullSprite) || !ReferenceEquals(t, _cullSelf) || t.Version != _cullVersion
            || !ReferenceEquals(parent, _cullParent) || (parent is not null && parent.Version != _cullParentVersion)
            || !ReferenceEquals(grandparent, _cullGrandparent) || (grandparent is not null && grandparent.Version != _cullGrandparentVersion))
        {
            var scale = t.LossyScale;
            _cullAt = t.Position2;
            // The draw's own test reaches width plus height around the pivot, for any rotation.
            _cullReach = ((MathF.Abs(scale.X) * sprite.Width) + (MathF.Abs(scale.Y) * sprite.Height)) / sprite.PixelsPerUnit;
            _cullSprite = sprite;
            _cullSelf = t;
            _cullVersion = t.Version;
            _cullParent = parent;
            _cullParentVersion = parent?.Version ?? 0;
            _cullGrandparent = grandparent;
            _cullGrandparentVersion = grandparent?.Version ?? 0;
        }

        // A unit of slack on every side keeps this test looser than the draw's, whatever the rounding.
        float reach = _cullReach + 1f;
        var (min, max) = camera.FrozenWorldRect;
        return _cullAt.X + reach < min.X || _cullAt.X - reach > max.X || _cullAt.Y + reach < min.Y || _cullAt.Y - reach > max.Y;
    }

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
