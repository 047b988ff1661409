using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. The anchors (fractions of the parent, 0 to 1) pin
/// the element's corners to the parent: equal anchors pin a point and the element keeps
/// <see cref="SizeDelta"/> as its size; spread anchors stretch it, and <see cref="SizeDelta"/> is then what it
/// adds to the anchored span. <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from the
/// anchors' reference point. All in canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, as a fraction of its size from the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>The parent's rectangle: the nearest ancestor with a rect transform, or the canvas.</summary>
    public UiRect ParentRect
    {
        get
        {
            for (var t = transform.Parent; t is not null; t = t.Parent)
            {
                var obj = t.SceneObject;
                if (obj.GetComponent<Canvas>() is { } canvas)
                {
                    return new UiRect(Vector2.Zero, canvas.Size);
                }

                if (obj.GetComponent<RectTransform>() is { } rect)
                {
                    return rect.Rect;
                }
            }

            return new UiRect(Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>The element's rectangle on its canvas, computed from the parents on each read.</summary>
    public UiRect Rect
    {
        get
        {
            if (GetComponent<Canvas>() is { } own)
            {
                return new UiRect(Vector2.Zero, own.Size);
            }

            return Resolve(ParentRect);
        }
    }

    /// <summary>The rectangle inside a parent rectangle <paramref name="parent"/>.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var anchorLow = parent.Min + (parent.Size * AnchorMin);
        var anchorHigh = parent.Min + (parent.Size * AnchorMax);
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotAt = Vector2.Lerp(anchorLow, anchorHigh, Pivot) + AnchoredPosition;
        return new UiRect(pivotAt - (size * Pivot), size);
    }

    /// <summary>Where the pivot sits on the canvas. Setting it moves the element there, whatever its anchors.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var r = Rect;
            return r.Min + (r.Size * Pivot);
        }
        set => AnchoredPosition += value - PivotPosition;
    }

    /// <summary>The canvas this element is drawn on, or null outside any.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Stretches the element over its whole parent, inset by <paramref name="inset"/> units on each side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>Moves the element so its pivot sits under window pixel <paramref name="window"/> (dragging).</summary>
    public void SetScreenPosition(Vector2 window)
    {
        if (Canvas is { } canvas)
        {
            PivotPosition = canvas.ScreenToCanvas(window);
        }
    }
}
