using System.Numerics;
using System.Text.Json.Nodes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content.Scenes;

/// <summary>
/// A scene's tile map: rows of characters and a legend saying what each character is.
/// <code>
/// "tilemap": {
///   "origin": [0, 0],                       // world position of the top-left cell's centre
///   "legend": {
///     "#": { "kind": "wall",  "sprites": ["tiles_corridor/wall_top"], "faces": ["tiles_corridor/wall_face_0"] },
///     ".": { "kind": "floor", "sprites": ["tiles_corridor/floor_0"] },
///     "c": { "kind": "decor", "sprites": ["tiles_corridor/crate"], "under": ".", "solid": true }
///   },
///   "rows": [ "#####", "#.c.#", "#####" ]
/// }
/// </code>
/// Walls become box colliders tagged "Walls" (runs of wall cells merged into as few boxes as possible), floors and
/// decor become sprites. Solid decor (furniture: a crate, a console, a bed) also gets a box of its cell on the wall
/// layer, tagged "Walls" as well, so that it stops bodies and shots like the walls do. A wall cell with no wall below it shows one of its "faces", the side of the wall seen in
/// the three-quarter view; other wall cells show the top. Each sprite sits so that its pivot lands where the
/// cell's own top-left-based pivot would be, so tiles with a top-left pivot fill their cell exactly. Variants are picked from the cell's position, not from the game's random generator, so
/// the same map always looks the same and loading it draws no random numbers.
/// </summary>
internal static class TileMapSection
{
    private static readonly string[] Keys = ["origin", "legend", "rows", "cellSize", "wallLayer", "floorSortingLayer", "wallSortingLayer"];
    private static readonly string[] CellKeys = ["kind", "sprites", "faces", "under", "solid"];

    internal sealed record Cell(string Kind, Sprite[] Sprites, Sprite[] Faces, char? Under, bool Solid = false);

    /// <summary>An optional name; anything but a string is reported (reading it as one would throw).</summary>
    private static string Name(JsonObject obj, string key, string fallback, string where, Binder binder)
    {
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            return fallback;
        }

        if (node is JsonValue v && v.TryGetValue(out string? s) && s.Length > 0)
        {
            return s;
        }

        binder.Error($"{where}.{key}", "wants a non-empty string");
        return fallback;
    }

    internal static Action<World, List<SceneObject>>? Parse(JsonNode? node, string where, Binder binder, GameContent content)
    {
        if (node is not JsonObject obj)
        {
            binder.Error(where, "wants an object with \"legend\" and \"rows\"");
            return null;
        }

        foreach (var (key, _) in obj)
        {
            if (!Keys.Contains(key))
            {
                binder.Json.UnknownKey($"{where}.{key}", key, Keys);
            }
        }

        var origin = obj["origin"] is { } o ? binder.Compile(o, typeof(Vector2), $"{where}.origin")?.Invoke(NoRefs.Instance) as Vector2? ?? Vector2.Zero : Vector2.Zero;
        float cell = obj["cellSize"] is { } cs ? binder.Compile(cs, typeof(float), $"{where}.cellSize")?.Invoke(NoRefs.Instance) as float? ?? 1f : 1f;
        if (!(cell > 0f) || float.IsInfinity(cell))
        {
            binder.Error($"{where}.cellSize", $"wants a size above 0, not {cell.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            cell = 1f;
        }
        string wallLayerName = Name(obj, "wallLayer", "Walls", where, binder);
        string floorSorting = Name(obj, "floorSortingLayer", "Floor", where, binder);
        string wallSorting = Name(obj, "wallSortingLayer", "Default", where, binder);
        // As with the wall layer below, only a name written here is held to the project's list (not the default
        // that stands in for a missing or broken one, which has been reported already).
        bool Written(string key, string name) => obj[key] is JsonValue v && v.TryGetValue(out string? s) && s == name;
        if (Written("floorSortingLayer", floorSorting))
        {
            binder.CheckSortingLayer(floorSorting, $"{where}.floorSortingLayer");
        }

        if (Written("wallSortingLayer", wallSorting))
        {
            binder.CheckSortingLayer(wallSorting, $"{where}.wallSortingLayer");
        }

        int wallLayer = content.Project.LayerIndex(wallLayerName);
        if (wallLayer < 0 && obj.ContainsKey("wallLayer"))
        {
            // Named on purpose, so a typo is a mistake; the default name may simply not be in the project.
            binder.Json.NoSuch($"{where}.wallLayer", "layer", wallLayerName, content.Project.LayerNames.Where(n => n.Length > 0), "in the project");
        }

        wallLayer = Math.Max(0, wallLayer);

        var legend = new Dictionary<char, Cell>();
        if (obj["legend"] is not JsonObject legendNode)
        {
            binder.Error($"{where}.legend", "wants an object of cells by character");
            return null;
        }

        foreach (var (symbol, value) in legendNode)
        {
            string at = $"{where}.legend.{symbol}";
            if (symbol.Length != 1)
            {
                binder.Error(at, "a legend key is one character");
                continue;
            }

            if (value is not JsonObject entry || !(entry["kind"] is JsonValue kindValue && kindValue.TryGetValue(out string? kind)) || kind is not ("wall" or "floor" or "decor" or "empty"))
            {
                binder.Error(at, "wants { \"kind\": \"wall\" | \"floor\" | \"decor\" | \"empty\", \"sprites\": [...] }");
                continue;
            }

            foreach (var (key, _) in entry)
            {
                if (!CellKeys.Contains(key))
                {
                    binder.Json.UnknownKey($"{at}.{key}", key, CellKeys);
                }
            }

            var sprites = Sprites(entry["sprites"], $"{at}.sprites", binder, content);
            var faces = Sprites(entry["faces"], $"{at}.faces", binder, content);
            char? under = entry["under"] is JsonValue u && u.TryGetValue(out string? us) && us.Length == 1 ? us[0] : null;
            bool solid = false;
            if (entry["solid"] is { } solidNode && !(solidNode is JsonValue sv && sv.TryGetValue(out solid)))
            {
                binder.Error($"{at}.solid", "wants true or false");
            }

            if (solid && kind != "decor")
            {
                // Walls are solid already and floors never are: the key would say something the map does not do.
                binder.Error($"{at}.solid", $"only decor can be solid, not {kind}");
                solid = false;
            }

            legend[symbol[0]] = new Cell(kind, sprites, faces, under, solid);
        }

        if (obj["rows"] is not JsonArray rowsNode)
        {
            binder.Error($"{where}.rows", "wants a list of strings");
            return null;
        }

        var rows = new List<string>();
        for (int y = 0; y < rowsNode.Count; y++)
        {
            if (rowsNode[y] is not JsonValue v || !v.TryGetValue(out string? row))
            {
                binder.Error($"{where}.rows[{y}]", "wants a string of cells");
                row = string.Empty;
            }

            for (int x = 0; x < row.Length; x++)
            {
                if (!legend.ContainsKey(row[x]))
                {
                    binder.Error($"{where}.rows[{y}]", $"column {x + 1}: '{row[x]}' is not in the legend");
                }
            }

            rows.Add(row);
        }

        return (world, roots) =>
        {
            var map = world.CreatePending("Tilemap");
            roots.Add(map);
            var floors = map.CreateChild("Floor");
            var walls = map.CreateChild("Walls");
            Vector2 At(int x, int y) => origin + new Vector2(x * cell, -y * cell);
            bool WallAt(int x, int y) => y >= 0 && y < rows.Count && x >= 0 && x < rows[y].Length && legend.GetValueOrDefault(rows[y][x])?.Kind == "wall";

            for (int y = 0; y < rows.Count; y++)
            {
                for (int x = 0; x < rows[y].Length; x++)
                {
                    var c = legend.GetValueOrDefault(rows[y][x]);
                    if (c is null || c.Kind == "empty")
                    {
                        continue;
                    }

                    if (c.Under is { } under && legend.GetValueOrDefault(under) is { Kind: "floor" } floor)
                    {
                        AddTile(floors, floor.Sprites, x, y, At(x, y), cell, floorSorting, 0);
                    }

                    var sprites = c.Kind == "wall" && c.Faces.Length > 0 && !WallAt(x, y + 1) ? c.Faces : c.Sprites;
                    AddTile(c.Kind == "floor" ? floors : walls, sprites, x, y, At(x, y), cell, c.Kind == "floor" ? floorSorting : wallSorting, c.Kind == "decor" ? 1 : 0);
                    if (c.Solid)
                    {
                        var prop = walls.CreateChild("Prop");
                        prop.Tag = "Walls";
                        prop.Layer = wallLayer;
                        prop.Transform.LocalPosition = new Vector3(At(x, y), 0f);
                        prop.AddComponent<BoxCollider2D>().Size = new Vector2(cell, cell);
                    }
                }
            }

            map.AddComponent<TileGrid>().Set(Kinds(rows, legend), origin, cell, SolidDecor(rows, legend));
            foreach (var (x, y, w, h) in WallBoxes(rows, legend))
            {
                var box = walls.CreateChild("Wall");
                box.Tag = "Walls";
                box.Layer = wallLayer;
                var centre = origin + new Vector2((x + ((w - 1) / 2f)) * cell, -(y + ((h - 1) / 2f)) * cell);
                box.Transform.LocalPosition = new Vector3(centre, 0f);
                box.AddComponent<BoxCollider2D>().Size = new Vector2(w * cell, h * cell);
            }
        };
    }

    private static Sprite[] Sprites(JsonNode? node, string at, Binder binder, GameContent content)
    {
        if (node is null)
        {
            return [];
        }

        if (node is not JsonArray names)
        {
            binder.Error(at, "wants a list of sprite names");
            return [];
        }

        var sprites = new List<Sprite>();
        for (int i = 0; i < names.Count; i++)
        {
            string? name = names[i] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            if (name is null || !content.Catalog.Sprites.TryGetValue(name, out var sprite))
            {
                binder.Json.NoSuch($"{at}[{i}]", "sprite", name ?? string.Empty, content.Catalog.Sprites.Keys);
                continue;
            }

            sprites.Add(sprite);
        }

        return [.. sprites];
    }

    private static void AddTile(SceneObject parent, Sprite[] sprites, int x, int y, Vector2 centre, float cell, string sortingLayer, int order)
    {
        if (sprites.Length == 0)
        {
            return;
        }

        var sprite = sprites[Variant(x, y, sprites.Length)];
        var tile = parent.CreateChild("Tile");
        // The sprite's pivot, measured from its top-left in pixels, lands at the same spot of the cell.
        var topLeft = centre + new Vector2(-cell / 2f, cell / 2f);
        var pivot = new Vector2(sprite.Pivot.X / sprite.PixelsPerUnit, -sprite.Pivot.Y / sprite.PixelsPerUnit);
        tile.Transform.LocalPosition = new Vector3(topLeft + pivot, 0f);
        var renderer = tile.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingLayer = sortingLayer;
        renderer.SortingOrder = order;
    }

    /// <summary>A stable pick among <paramref name="count"/> variants for a cell, biased to the first: plain floor
    /// reads better with only a sprinkling of variation.</summary>
    private static int Variant(int x, int y, int count)
    {
        if (count <= 1)
        {
            return 0;
        }

        uint h = (uint)((x * 73856093) ^ (y * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h % 4 == 0 ? 1 + (int)(h / 4 % (uint)(count - 1)) : 0;
    }

    private static TileKind[,] Kinds(List<string> rows, Dictionary<char, Cell> legend)
    {
        int width = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var kinds = new TileKind[width, rows.Count];
        for (int y = 0; y < rows.Count; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                kinds[x, y] = legend.GetValueOrDefault(rows[y][x])?.Kind switch
                {
                    "wall" => TileKind.Wall,
                    "floor" => TileKind.Floor,
                    "decor" => TileKind.Decor,
                    _ => TileKind.Empty,
                };
            }
        }

        return kinds;
    }

    private static bool[,] SolidDecor(List<string> rows, Dictionary<char, Cell> legend)
    {
        int width = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        var solid = new bool[width, rows.Count];
        for (int y = 0; y < rows.Count; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                solid[x, y] = legend.GetValueOrDefault(rows[y][x]) is { Kind: "decor", Solid: true };
            }
        }

        return solid;
    }

    /// <summary>Wall cells merged into rectangles: horizontal runs first, then runs with the same span in the
    /// rows below.</summary>
    internal static List<(int X, int Y, int W, int H)> WallBoxes(IReadOnlyList<string> rows, IReadOnlyDictionary<char, Cell> legend)
    {
        bool IsWall(int x, int y) => y < rows.Count && x < rows[y].Length && legend.GetValueOrDefault(rows[y][x])?.Kind == "wall";
        var used = new HashSet<(int, int)>();
        var boxes = new List<(int, int, int, int)>();
        for (int y = 0; y < rows.Count; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                if (!IsWall(x, y) || used.Contains((x, y)))
                {
                    continue;
                }

                int w = 1;
                while (IsWall(x + w, y) && !used.Contains((x + w, y)))
                {
                    w++;
                }

                int h = 1;
                while (Enumerable.Range(x, w).All(i => IsWall(i, y + h) && !used.Contains((i, y + h))))
                {
                    h++;
                }

                for (int dy = 0; dy < h; dy++)
                {
                    for (int dx = 0; dx < w; dx++)
                    {
                        used.Add((x + dx, y + dy));
                    }
                }

                boxes.Add((x, y, w, h));
            }
        }

        return boxes;
    }

    private sealed class NoRefs : IRefScope
    {
        public static readonly NoRefs Instance = new();

        public SceneObject? Resolve(string path) => null;
    }
}
