using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.World;

/// <summary>
/// The level's map in the HUD: the floor plan read from the scene's tile map, one picture pixel per cell, shown
/// piece by piece as the <see cref="FogOfWar"/> pieces are revealed, with the hero's marker and a pin at every
/// console whose <see cref="ComputerMapMarker"/> is still up. Until a piece is revealed its part of the map is
/// the panel's own dark colour.
/// </summary>
/// <remarks>
/// It sits on the level's map object, beside the fog pieces, and draws into the HUD's minimap panel (the level
/// manager's minimap animator, unless one is configured). The panel is sized to the plan, so every level's map
/// fits whole. Pins are drawn over the fog: they lead the way to consoles not yet found.
/// </remarks>
public sealed class Minimap : Component, IStartsOnce, ILateUpdate
{
    private const int MarkerSearchInterval = 30;
    private const float BlinkSeconds = 0.8f;

    private static readonly Color Floor = Palette(0x4f, 0x5a, 0x73);
    private static readonly Color Wall = Palette(0x95, 0xa2, 0xbc);
    private static readonly Color Hero = Palette(0xff, 0xd3, 0x6b);
    private static readonly Color Fog = Palette(0x0b, 0x0c, 0x12).WithAlpha(0.9f);
    private static readonly Color Rival = Palette(0xff, 0x5a, 0x3c);
    private static readonly Color Panel = Palette(0x0b, 0x1b, 0x2c).WithAlpha(0.69f);

    /// <summary>The HUD panel to draw into; when unset, the level manager's minimap.</summary>
    public SceneObject? map;

    /// <summary>The pin drawn at a console's marker.</summary>
    public Sprite? markerSprite;

    /// <summary>Picture pixels of panel around the plan.</summary>
    public float border = 2f;

    /// <summary>The largest the plan may be, in picture pixels; a bigger map draws its cells smaller.</summary>
    public Vector2 maxSize = new(96f, 64f);

    private readonly List<(FogOfWar Fog, SceneObject Piece)> _pieces = [];
    private readonly List<RectTransform> _pins = [];
    private List<ComputerMapMarker> _markers = [];
    private readonly List<RectTransform> _rivals = [];
    private LevelManager? _level;
    private LevelManager_Multiplayer? _match;
    private bool _searched;
    private TileGrid? _grid;
    private RectTransform? _hero;
    private SceneObject? _pinHolder;
    private float _cell = 1f;

    /// <summary>The pieces of the plan, by fog piece, as built at the start (for the map's own checks).</summary>
    public IReadOnlyList<(FogOfWar Fog, SceneObject Piece)> Pieces => _pieces;

    /// <summary>The hero's marker on the panel, or null.</summary>
    public RectTransform? HeroMarker => _hero;

    /// <summary>The console pins on the panel; those in use are active.</summary>
    public IReadOnlyList<RectTransform> Pins => _pins;

    /// <summary>In a match, the markers of the other characters this client has revealed; those shown are active.</summary>
    public IReadOnlyList<RectTransform> RivalMarkers => _rivals;

    /// <remarks>Runs before the first frame, after the tile map is built (it is part of the scene).</remarks>
    public void OnStart()
    {
        _level = FindObjectOfType<LevelManager>();
        _match = _level is null ? FindObjectOfType<LevelManager_Multiplayer>() : null;
        map ??= _level?.minimap?.gameObject ?? MatchPanel();
        _grid = FindObjectOfType<TileGrid>();
        if (map is null || _grid is null || _grid.Width == 0 || map.GetComponent<RectTransform>() is not { } panel)
        {
            return;
        }

        _cell = MathF.Min(1f, MathF.Min(maxSize.X / _grid.Width, maxSize.Y / _grid.Height));
        panel.SizeDelta = new Vector2((_grid.Width * _cell) + (2f * border), (_grid.Height * _cell) + (2f * border));

        var plan = map.CreateChild("Plan");
        Stretch(plan.AddComponent<RectTransform>());
        plan.Transform.SetSiblingIndex(0);
        // The fog: the panel itself lets the world show through, which would read as map.
        var backdrop = plan.CreateChild("Fog");
        Stretch(backdrop.AddComponent<RectTransform>());
        var dark = backdrop.AddComponent<Image>();
        dark.Color = Fog;
        dark.RaycastTarget = false;
        foreach (var fog in FindObjectsOfType<FogOfWar>())
        {
            var piece = plan.CreateChild("Piece");
            Stretch(piece.AddComponent<RectTransform>());
            DrawPiece(piece, CellsOf(fog.Area));
            piece.SetActive(fog.Revealed);
            _pieces.Add((fog, piece));
        }

        // An arena has no fog: its whole plan is known from the start.
        if (_pieces.Count == 0 && _match is not null)
        {
            var whole = plan.CreateChild("Piece");
            Stretch(whole.AddComponent<RectTransform>());
            DrawPiece(whole, (0, 0, _grid.Width - 1, _grid.Height - 1));
        }

        _pinHolder = map.CreateChild("Pins");
        Stretch(_pinHolder.AddComponent<RectTransform>());
        _pinHolder.Transform.SetSiblingIndex(1);

        // The panel's own marker, when it has one, is the hero's; it is drawn last, over everything.
        var marker = map.Transform.Find("Marker")?.SceneObject;
        if (marker is null)
        {
            marker = map.CreateChild("Marker");
            marker.AddComponent<RectTransform>();
        }

        marker.Transform.SetAsLastSibling();
        _hero = marker.GetComponent<RectTransform>();
        if (_hero is not null)
        {
            TopLeft(_hero, new Vector2(0.5f, 0.5f));
            _hero.SizeDelta = new Vector2(3f, 3f);
            var dot = marker.GetComponent<Image>() ?? marker.AddComponent<Image>();
            dot.Sprite = null;
            dot.Color = Hero;
            dot.RaycastTarget = false;
        }

        OnLateUpdate();
    }

    /// <remarks>Runs after the hero has moved this frame, so his marker never lags a frame behind.</remarks>
    public void OnLateUpdate()
    {
        if (_grid is null)
        {
            return;
        }

        foreach (var (fog, piece) in _pieces)
        {
            bool shown = fog.IsAlive && fog.Revealed;
            if (piece.ActiveSelf != shown)
            {
                piece.SetActive(shown);
            }
        }

        var hero = HeroTransform();
        if (_hero is not null)
        {
            bool here = hero is not null;
            _hero.gameObject.SetActive(here);
            if (here)
            {
                _hero.AnchoredPosition = PanelPoint(hero!.Position2);
                // A slow blink, on the wall clock so it goes on while the game is paused: a dot this small is
                // found by its movement.
                if (_hero.GetComponent<Image>() is { } dot)
                {
                    dot.Color = Hero.WithAlpha(Time.RealTime % BlinkSeconds < BlinkSeconds * 0.75f ? 1f : 0.35f);
                }
            }
        }

        UpdatePins();
        UpdateRivals();
    }

    /// <summary>Where a world point lands on the panel, from its top-left corner (y down, so negative).</summary>
    public Vector2 PanelPoint(Vector2 world)
    {
        if (_grid is null)
        {
            return Vector2.Zero;
        }

        var cells = ((world - _grid.Origin) / _grid.CellSize) + new Vector2(0.5f, -0.5f);
        return new Vector2(border + (cells.X * _cell), -border + (cells.Y * _cell));
    }

    private Transform? HeroTransform()
    {
        if (_level?.player is { IsAlive: true } hero)
        {
            return hero.transform;
        }

        return _match?.player is { IsAlive: true, died: false } own ? own.transform : null;
    }

    /// <summary>The match HUD has no map of its own: one is made under its canvas, where the campaign's sits.</summary>
    private SceneObject? MatchPanel()
    {
        var canvas = _match?.canvas ?? World.Find("Canvas");
        if (canvas is null)
        {
            return null;
        }

        var panel = canvas.CreateChild("Minimap");
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.AnchoredPosition = new Vector2(-6f, -52f);
        var image = panel.AddComponent<Image>();
        image.Color = Panel;
        image.RaycastTarget = false;
        return panel;
    }

    private void UpdateRivals()
    {
        if (_match is null || _pinHolder is null)
        {
            return;
        }

        int used = 0;
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (!character.miniMapMarkerComp || character.died || character == _match.player)
            {
                continue;
            }

            if (used == _rivals.Count)
            {
                _rivals.Add(NewRival());
            }

            var dot = _rivals[used++];
            dot.gameObject.SetActive(true);
            dot.AnchoredPosition = PanelPoint(character.transform.Position2);
            // A pulse, as a marker that has just popped in: a still dot among the walls is easy to miss.
            float beat = (Time.GameTime % 0.6667f) / 0.6667f;
            float size = 3f * (1f + (0.3f * MathF.Sin(beat * MathF.PI)));
            dot.SizeDelta = new Vector2(size, size);
        }

        for (int i = used; i < _rivals.Count; i++)
        {
            _rivals[i].gameObject.SetActive(false);
        }
    }

    private RectTransform NewRival()
    {
        var dot = _pinHolder!.CreateChild("Rival");
        var rect = dot.AddComponent<RectTransform>();
        TopLeft(rect, new Vector2(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(3f, 3f);
        var image = dot.AddComponent<Image>();
        image.Color = Rival;
        image.RaycastTarget = false;
        return rect;
    }

    private void UpdatePins()
    {
        if (_pinHolder is null)
        {
            return;
        }

        // Consoles make their markers as they start, so a look for new ones now and then is enough; where the
        // known ones stand, and whether they are still up, is read every frame.
        if (!_searched || Time.FrameCount % MarkerSearchInterval == 0)
        {
            _markers = FindObjectsOfType<ComputerMapMarker>(includeInactive: true);
            _searched = true;
        }

        int used = 0;
        foreach (var marker in _markers)
        {
            if (!marker.IsAlive || !marker.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (used == _pins.Count)
            {
                _pins.Add(NewPin());
            }

            var pin = _pins[used++];
            pin.gameObject.SetActive(true);
            pin.AnchoredPosition = PanelPoint(marker.transform.Position2);
        }

        for (int i = used; i < _pins.Count; i++)
        {
            _pins[i].gameObject.SetActive(false);
        }
    }

    private RectTransform NewPin()
    {
        var pin = _pinHolder!.CreateChild("Pin");
        var rect = pin.AddComponent<RectTransform>();
        // The pin's point is its bottom middle: it stands on the console.
        TopLeft(rect, new Vector2(0.5f, 0f));
        rect.SizeDelta = markerSprite is null ? new Vector2(3f, 3f) : new Vector2(markerSprite.Width, markerSprite.Height);
        var image = pin.AddComponent<Image>();
        image.Sprite = markerSprite;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>The cells whose centres lie in <paramref name="area"/>.</summary>
    private (int X0, int Y0, int X1, int Y1) CellsOf(Engine.Physics.Bounds2D area)
    {
        var grid = _grid!;
        // The area's top-left corner is its min x and max y; rows count downwards.
        var (x0, y0) = grid.CellOf(new Vector2(area.Min.X + (grid.CellSize / 2f), area.Max.Y - (grid.CellSize / 2f)));
        var (x1, y1) = grid.CellOf(new Vector2(area.Max.X - (grid.CellSize / 2f), area.Min.Y + (grid.CellSize / 2f)));
        return (Math.Max(0, x0), Math.Max(0, y0), Math.Min(grid.Width - 1, x1), Math.Min(grid.Height - 1, y1));
    }

    private void DrawPiece(SceneObject piece, (int X0, int Y0, int X1, int Y1) cells)
    {
        var grid = _grid!;
        var done = new HashSet<(int, int)>();
        for (int y = cells.Y0; y <= cells.Y1; y++)
        {
            for (int x = cells.X0; x <= cells.X1; x++)
            {
                var kind = Shade(grid.KindAt(x, y));
                if (kind == TileKind.Empty || done.Contains((x, y)))
                {
                    continue;
                }

                // Cells of one shade merge into rectangles: runs along the row, then down the rows that repeat
                // the run, so a room is a handful of pictures rather than hundreds.
                int w = 1;
                while (x + w <= cells.X1 && Shade(grid.KindAt(x + w, y)) == kind && !done.Contains((x + w, y)))
                {
                    w++;
                }

                int h = 1;
                while (y + h <= cells.Y1 && Enumerable.Range(x, w).All(i => Shade(grid.KindAt(i, y + h)) == kind && !done.Contains((i, y + h))))
                {
                    h++;
                }

                for (int dy = 0; dy < h; dy++)
                {
                    for (int dx = 0; dx < w; dx++)
                    {
                        done.Add((x + dx, y + dy));
                    }
                }

                var block = piece.CreateChild(kind == TileKind.Wall ? "Wall" : "Floor");
                var rect = block.AddComponent<RectTransform>();
                TopLeft(rect, new Vector2(0f, 1f));
                rect.AnchoredPosition = new Vector2(border + (x * _cell), -(border + (y * _cell)));
                rect.SizeDelta = new Vector2(w * _cell, h * _cell);
                var image = block.AddComponent<Image>();
                image.Color = kind == TileKind.Wall ? Wall : Floor;
                image.RaycastTarget = false;
            }
        }
    }

    /// <summary>Furniture shows as the floor it stands on.</summary>
    private static TileKind Shade(TileKind kind) => kind == TileKind.Decor ? TileKind.Floor : kind;

    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = Vector2.Zero;
    }

    private static void TopLeft(RectTransform rect, Vector2 pivot)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = pivot;
    }

    private static Color Palette(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
