using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// An orthographic camera over the pixel-perfect world: the world is drawn at the project's pixels per unit (16)
/// into a picture that is scaled up to the window by <see cref="Scaling"/>. The project's reference resolution
/// (640×360) is the least the picture shows; filling a window of another shape shows more of the world around
/// it. The first enabled camera in creation order is <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize;
    private bool _frozen;
    private Vector2 _frozenCentre;
    private float _frozenPpu;
    private Vector2 _frozenHalf;
    private Vector2 _frozenSize;
    private Vector2 _frozenMin;
    private Vector2 _frozenMax;

    /// <summary>The first enabled camera of the current world, or null.</summary>
    public static Camera? Main => MainOf(World.Current);

    /// <summary>The colour behind everything the camera sees.</summary>
    public Color BackgroundColor { get; set; } = new(0.08f, 0.08f, 0.1f);

    /// <summary>How the picture is scaled to the window.</summary>
    public ViewportScaling Scaling { get; set; } = ViewportScaling.Fill;

    /// <summary>Rounds the camera's position to whole picture pixels, so sprites never shimmer while it glides.</summary>
    public bool PixelSnap { get; set; } = true;

    /// <summary>Half the height of the reference view in world units. Leave it at its default (half the reference
    /// height in units) to keep one world pixel per picture pixel.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize > 0f ? _orthographicSize : ReferenceHeight / (2f * World.Project.PixelsPerUnit);
        set => _orthographicSize = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>The project's reference width in picture pixels: the least the picture is wide.</summary>
    public int ReferenceWidth => Math.Max(1, (int)World.Project.ReferenceResolution.X);

    /// <summary>The project's reference height in picture pixels: the least the picture is high.</summary>
    public int ReferenceHeight => Math.Max(1, (int)World.Project.ReferenceResolution.Y);

    /// <summary>The picture's width in pixels for the current window.</summary>
    public int PictureWidth => Viewport.PictureWidth;

    /// <summary>The picture's height in pixels for the current window.</summary>
    public int PictureHeight => Viewport.PictureHeight;

    /// <summary>Picture pixels per world unit. Tied to the reference height, not the picture's, so a taller window
    /// shows more of the world rather than the same world larger.</summary>
    public float PixelsPerUnit => _frozen ? _frozenPpu : ReferenceHeight / (2f * OrthographicSize);

    /// <summary>The centre of view in world units, snapped to picture pixels when <see cref="PixelSnap"/>.</summary>
    public Vector2 ViewCentre
    {
        get
        {
            var p = transform.Position2;
            if (!PixelSnap)
            {
                return p;
            }

            float ppu = PixelsPerUnit;
            return new Vector2(MathF.Round(p.X * ppu) / ppu, MathF.Round(p.Y * ppu) / ppu);
        }
    }

    /// <summary>The visible world rectangle: min corner and size in units.</summary>
    public (Vector2 Min, Vector2 Size) ViewRect
    {
        get
        {
            var size = new Vector2(PictureWidth, PictureHeight) / PixelsPerUnit;
            return (ViewCentre - (size / 2f), size);
        }
    }

    /// <summary>Where the picture lands in the current window.</summary>
    public Viewport Viewport
    {
        get
        {
            var screen = WorldScreen.Of(World);
            return Viewport.Place(screen.Width, screen.Height, ReferenceWidth, ReferenceHeight, Scaling);
        }
    }

    /// <summary>A world point in picture pixels (x right, y down). The view's centre is a whole picture pixel
    /// even in an odd-sized picture, so snapped sprites stay on the pixel grid.</summary>
    public Vector2 WorldToPicture(Vector2 world)
    {
        if (_frozen)
        {
            return new Vector2(((world.X - _frozenCentre.X) * _frozenPpu) + _frozenHalf.X, _frozenHalf.Y - ((world.Y - _frozenCentre.Y) * _frozenPpu));
        }

        var c = ViewCentre;
        float ppu = PixelsPerUnit;
        return new Vector2(((world.X - c.X) * ppu) + (PictureWidth / 2), (PictureHeight / 2) - ((world.Y - c.Y) * ppu));
    }

    /// <summary>A picture pixel in world units.</summary>
    public Vector2 PictureToWorld(Vector2 picture)
    {
        var c = ViewCentre;
        float ppu = PixelsPerUnit;
        return new Vector2(c.X + ((picture.X - (PictureWidth / 2)) / ppu), c.Y + (((PictureHeight / 2) - picture.Y) / ppu));
    }

    /// <summary>A window point (the pointer) in world units.</summary>
    public Vector2 ScreenToWorld(Vector2 window) => PictureToWorld(Viewport.WindowToPicture(window));

    /// <summary>A world point in window pixels.</summary>
    public Vector2 WorldToScreen(Vector2 world) => Viewport.PictureToWindow(WorldToPicture(world));

    /// <summary>Holds the view still for a drawing pass, so each sprite's conversion is a multiply and an add.</summary>
    internal void FreezeView()
    {
        _frozen = false;
        _frozenCentre = ViewCentre;
        _frozenPpu = PixelsPerUnit;
        _frozenSize = new Vector2(PictureWidth, PictureHeight);
        _frozenHalf = new Vector2(PictureWidth / 2, PictureHeight / 2);
        _frozenMin = new Vector2(_frozenCentre.X - (_frozenHalf.X / _frozenPpu), _frozenCentre.Y - ((_frozenSize.Y - _frozenHalf.Y) / _frozenPpu));
        _frozenMax = new Vector2(_frozenCentre.X + ((_frozenSize.X - _frozenHalf.X) / _frozenPpu), _frozenCentre.Y + (_frozenHalf.Y / _frozenPpu));
        _frozen = true;
    }

    /// <summary>The world rectangle the frozen picture covers, in units: min and max corners.</summary>
    internal (Vector2 Min, Vector2 Max) FrozenWorldRect => (_frozenMin, _frozenMax);

    internal void ThawView() => _frozen = false;

    /// <summary>The picture's size in pixels, read from the frozen view during a pass.</summary>
    internal Vector2 PictureSize => _frozen ? _frozenSize : new Vector2(PictureWidth, PictureHeight);

    /// <summary>The first enabled camera of <paramref name="world"/> in creation order, or null.</summary>
    public static Camera? MainOf(World world)
    {
        Camera? best = null;
        foreach (var camera in world.FindObjectsOfType<Camera>())
        {
            if (camera.Enabled && (best is null || camera.Order < best.Order))
            {
                best = camera;
            }
        }

        return best;
    }
}
