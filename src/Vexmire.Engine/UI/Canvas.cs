using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>
/// The root of a UI: it covers the whole window and is drawn over the world. Its children are laid out by their
/// <see cref="RectTransform"/>s in canvas units, with the origin at the bottom-left and y up; the canvas scales
/// canvas units to window pixels so a UI designed at <see cref="ReferenceResolution"/> looks the same in any window.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2? _referenceResolution;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the UI was designed at; the project's reference resolution unless set.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution ?? World.Project.ReferenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 ? value : null;
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between blends them (logarithmically, so
    /// doubling one side and halving the other cancels out).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Window pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Canvases draw by this order, lower first; ties by creation.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = value;
                if (IsAlive && gameObject is not null)
                {
                    World.UiChanged(gameObject);
                }
            }
        }
    }

    private int _sortingOrder;

    /// <summary>Window pixels per canvas unit for the current window.</summary>
    public float Scale
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ScaleFactor > 0f ? ScaleFactor : 1f;
            }

            var screen = WorldScreen.Of(World);
            var reference = ReferenceResolution;
            float logW = MathF.Log2(screen.Width / reference.X);
            float logH = MathF.Log2(screen.Height / reference.Y);
            return MathF.Pow(2f, Mathf.Lerp(logW, logH, MatchWidthOrHeight));
        }
    }

    /// <summary>The canvas's size in canvas units: the window divided by <see cref="Scale"/>.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = WorldScreen.Of(World);
            return new Vector2(screen.Width, screen.Height) / Scale;
        }
    }

    /// <summary>A window pixel (x right, y down, as the pointer reports it) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 window)
    {
        var screen = WorldScreen.Of(World);
        float s = Scale;
        return new Vector2(window.X / s, (screen.Height - window.Y) / s);
    }

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var screen = WorldScreen.Of(World);
        float s = Scale;
        return new Vector2(canvas.X * s, screen.Height - (canvas.Y * s));
    }
}
