using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Gallery;

/// <summary>The gallery's UI pieces: canvas elements pinned to the top-left corner and text at the font's size.</summary>
internal static class GalleryUi
{
    public static readonly Color Ink = Color.FromBytes(0xf4, 0xf4, 0xf4);
    public static readonly Color Dim = Color.FromBytes(0x94, 0xb0, 0xc2);
    public static readonly Color Faint = Color.FromBytes(0x56, 0x6c, 0x86);
    public static readonly Color Accent = Color.FromBytes(0xff, 0xcd, 0x75);
    public static readonly Color Cyan = Color.FromBytes(0x41, 0xa6, 0xf6);
    public static readonly Color Night = Color.FromBytes(0x1a, 0x1c, 0x2c);
    public static readonly Color Steel = Color.FromBytes(0x33, 0x3c, 0x57);

    /// <summary>An element whose rect is anchored at <paramref name="anchor"/> of its parent with the same pivot.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.Anchor = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>A one-line text at the font's design size, where it is sharpest.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, float width, Color color, TextAlignment alignment = TextAlignment.MiddleLeft)
    {
        var text = Element(parent, name, anchor, position, new Vector2(width, GalleryLayout.LineHeight)).AddComponent<Text>();
        text.Wrap = false;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Element(parent, name, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }
}
