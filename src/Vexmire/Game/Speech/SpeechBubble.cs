using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Game.Speech;

/// <summary>
/// The look of a speech bubble: its text broken into lines over a nine-slice panel with a tail pointing down at
/// the speaker, kept whole inside the view. It shows while its text renderer is enabled; whoever speaks only
/// sets the text and enables or disables the renderer.
/// </summary>
/// <remarks>
/// The bubble floats over the point <see cref="headHeight"/> above its parent and moves as little as it must
/// to stay on screen, so a hero at the edge of the view still gets his whole line read. Everything is placed on
/// whole world pixels: the world is drawn into a low-resolution picture, and a text half a pixel off blurs.
/// </remarks>
public sealed class SpeechBubble : Component, IStartsOnce, ILateUpdate
{
    private const int PieceCount = 9;

    /// <summary>The text this bubble shows; the text mesh on the own object when not set.</summary>
    public TextMesh? text;

    /// <summary>The panel's nine pieces: top-left, top, top-right, left, centre, right, bottom-left, bottom,
    /// bottom-right, each with a top-left pivot; edges and centre are stretched.</summary>
    public Sprite?[] pieces = [];

    /// <summary>The tail under the bottom edge; its top two rows lie over the panel's bottom two.</summary>
    public Sprite? tail;

    /// <summary>Where the tail points: this far above the parent, in units.</summary>
    public float headHeight = 1.6f;

    /// <summary>The widest line, in character cells (half the font height each).</summary>
    public int maxColumns = 32;

    /// <summary>Space between the text and the panel's outer edge, in world pixels.</summary>
    public int paddingX = 5;
    public int paddingY = 3;

    /// <summary>Kept this far from the edges of the view, in world pixels.</summary>
    public int screenMargin = 2;

    /// <summary>Set beside the bubble each frame, where a skip button can go; optional.</summary>
    public Transform? skipAnchor;

    /// <summary>The skip button placed at <see cref="skipAnchor"/>: its width keeps it clear of the text.</summary>
    public RectTransform? skipButton;

    private readonly SpriteRenderer?[] _pieces = new SpriteRenderer?[PieceCount];
    private SpriteRenderer? _tail;
    private string? _laidOut;
    private Vector2 _textPixels;

    /// <summary>The panel's lower-left corner and size in units, as of the last frame it showed.</summary>
    public (Vector2 Min, Vector2 Size) PanelRect { get; private set; }

    /// <summary>The lines as laid out the last time the text changed.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <remarks>Runs once before the first frame: builds the panel's pieces under this object, hidden.</remarks>
    public void OnStart()
    {
        text ??= GetComponent<TextMesh>();
        if (pieces.Length != PieceCount)
        {
            Log.Warning($"'{SafeName}': a speech bubble needs {PieceCount} panel pieces, it has {pieces.Length}; the text shows bare");
        }
        else
        {
            for (int i = 0; i < PieceCount; i++)
            {
                _pieces[i] = MakePiece("Panel" + i, pieces[i], -2);
            }
        }

        _tail = tail is null ? null : MakePiece("Tail", tail, -1);
    }

    /// <remarks>Runs after every update and sequence of the frame, so it sees this frame's text and the
    /// speaker's position after he moved.</remarks>
    public void OnLateUpdate()
    {
        bool showing = text != null && text!.Enabled && text.gameObject.ActiveInHierarchy && !string.IsNullOrEmpty(text.Text);
        SetShown(showing);
        if (!showing)
        {
            return;
        }

        if (!ReferenceEquals(text!.Text, _laidOut))
        {
            // The speaker may move his text to another layer as he speaks; the panel stays just beneath it.
            FollowSorting();
            Lines = BubbleLayout.Wrap(text.Text, maxColumns);
            text.Text = string.Join('\n', Lines);
            _laidOut = text.Text;
            float size = MathF.Max(1f, MathF.Round(text.FontSize));
            int cells = Lines.Count == 0 ? 0 : Lines.Max(BubbleLayout.Cells);
            _textPixels = new Vector2(cells * size / 2f, Lines.Count * MathF.Round(size * text.LineSpacing));
        }

        Place();
    }

    private void Place()
    {
        float pixel = 1f / World.Project.PixelsPerUnit;
        var panel = new Vector2(_textPixels.X + (2 * paddingX), _textPixels.Y + (2 * paddingY)) * pixel;
        float tailDrop = tail is null ? 0f : (tail.Height - 2) * pixel;
        var parent = transform.Parent;
        var origin = parent?.Position2 ?? transform.Position2;
        var anchor = new Vector2(origin.X, origin.Y + headHeight);
        var (viewMin, viewSize) = Camera.Main?.ViewRect ?? (anchor - new Vector2(1000f), new Vector2(2000f));
        var min = BubbleLayout.Place(anchor + new Vector2(0f, tailDrop), panel, viewMin, viewSize, screenMargin * pixel, pixel);
        PanelRect = (min, panel);

        var centre = min + (panel / 2f);
        transform.Position = new Vector3(centre.X, centre.Y, transform.Position.Z);
        PlacePieces(min, panel, pixel);
        if (_tail != null && tail is not null)
        {
            float corner = 4f * pixel;
            float tailWidth = tail.Width * pixel;
            float x = Math.Clamp(MathF.Round((anchor.X - (tailWidth / 2f)) / pixel) * pixel, min.X + corner, MathF.Max(min.X + corner, min.X + panel.X - corner - tailWidth));
            Put(_tail!, new Vector2(x, min.Y + (2f * pixel)), 1f, 1f);
        }

        if (skipAnchor != null)
        {
            // Beside the bubble, on whichever side has room for the button: the button is drawn on the canvas,
            // whose scale follows the window differently from the world's.
            float reach = SkipButtonWidth() + (4f * pixel);
            float right = min.X + panel.X + (reach / 2f);
            float x = right + (reach / 2f) <= viewMin.X + viewSize.X ? right : min.X - (reach / 2f);
            skipAnchor!.Position = new Vector3(x, min.Y + (panel.Y / 2f), skipAnchor.Position.Z);
        }
    }

    private float SkipButtonWidth()
    {
        var camera = Camera.Main;
        if (skipButton == null || camera == null || skipButton!.Canvas is not { } canvas)
        {
            return 4f;
        }

        float windowPerUnit = camera!.PixelsPerUnit * camera.Viewport.Scale;
        return windowPerUnit <= 0f ? 4f : skipButton.Rect.Size.X * canvas.Scale / windowPerUnit;
    }

    private void PlacePieces(Vector2 min, Vector2 size, float pixel)
    {
        if (_pieces[0] == null)
        {
            return;
        }

        float c = 4f * pixel;
        float midW = MathF.Max(0f, size.X - (2f * c));
        float midH = MathF.Max(0f, size.Y - (2f * c));
        float left = min.X;
        float top = min.Y + size.Y;
        // On the stack: this runs every frame the bubble shows.
        Span<float> xs = [left, left + c, left + c + midW];
        Span<float> ys = [top, top - c, top - c - midH];
        Span<float> widths = [1f, midW / c, 1f];
        Span<float> heights = [1f, midH / c, 1f];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (_pieces[(row * 3) + col] is { } piece)
                {
                    Put(piece, new Vector2(xs[col], ys[row]), widths[col], heights[row]);
                }
            }
        }
    }

    private void Put(SpriteRenderer piece, Vector2 topLeft, float scaleX, float scaleY)
    {
        // The speaker turns by a negative scale; the panel must not turn with him.
        var parentScale = transform.LossyScale;
        piece.transform.LocalScale = new Vector3(scaleX / NonZero(parentScale.X), scaleY / NonZero(parentScale.Y), 1f);
        piece.transform.Position = new Vector3(topLeft.X, topLeft.Y, transform.Position.Z);
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;

    private SpriteRenderer MakePiece(string name, Sprite? sprite, int belowText)
    {
        var renderer = gameObject.CreateChild(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Enabled = false;
        if (text != null)
        {
            Sort(renderer, belowText);
        }

        return renderer;
    }

    private void FollowSorting()
    {
        foreach (var piece in _pieces)
        {
            Sort(piece, -2);
        }

        Sort(_tail, -1);
    }

    private void Sort(SpriteRenderer? piece, int belowText)
    {
        if (piece == null)
        {
            return;
        }

        if (piece!.SortingLayer != text!.SortingLayer)
        {
            piece.SortingLayer = text.SortingLayer;
        }

        piece.SortingOrder = text.SortingOrder + belowText;
    }

    private void SetShown(bool shown)
    {
        foreach (var piece in _pieces)
        {
            if (piece != null && piece!.Enabled != shown)
            {
                piece.Enabled = shown;
            }
        }

        if (_tail != null && _tail!.Enabled != shown)
        {
            _tail.Enabled = shown;
        }
    }
}
