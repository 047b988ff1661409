/*
 * Loads each font on first use and tells the drawer which glyph shows a codepoint and how far it
 * advances. Get returns the cached Entry or calls Load, which bakes the file or falls back to
 * Raylib's built-in font; Index then builds the codepoint map the Entry searches. The drawer
 * passes codepoints without a glyph to ReportMissing. Loading and Dispose both need the window to
 * be open.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Raylib;

/// <summary>
/// Fonts baked for the window: each with the codepoints of every language table, point-filtered. Characters
/// the font cannot show are drawn as a box and logged once each.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>
    /// Compared by reference: two Font objects with equal contents get separate entries.
    /// </summary>
    private readonly Dictionary<Rendering.Font, Entry> _fonts = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds codepoints without their font, so a character missing from two fonts is logged for the
    /// first only.
    /// </summary>
    private readonly HashSet<int> _reportedMissing = [];
    private readonly string? _contentRoot;
    private readonly int[] _codepoints;

    public RaylibFonts(string? contentRoot)
    {
        _contentRoot = contentRoot;
        _codepoints = FontCodepoints.Collect(contentRoot is null ? null : Path.Combine(contentRoot, "localization"));
    }

    public Entry Get(Rendering.Font? font)
    {
        font ??= Rendering.Font.Default;
        if (_fonts.TryGetValue(font, out var entry))
        {
            return entry;
        }

        entry = Load(font);
        // A fallback is cached too, so a file that cannot be loaded is not tried again for each
        // text drawn.
        _fonts[font] = entry;
        return entry;
    }

    /// <summary>Logs a character the font cannot show, once per character.</summary>
    public void ReportMissing(int codepoint, Rendering.Font? font)
    {
        if (_reportedMissing.Add(codepoint))
        {
            Log.Warning($"fonts: U+{codepoint:X4} is not in {(font ?? Rendering.Font.Default).Name}; it shows as a box");
        }
    }

    public void Dispose()
    {
        foreach (var entry in _fonts.Values)
        {
            // The built-in font belongs to Raylib, which frees it when the window closes.
            if (entry.Owned)
            {
                RL.UnloadFont(entry.Font);
            }
        }

        _fonts.Clear();
    }

    private unsafe Entry Load(Rendering.Font font)
    {
        string? path = _contentRoot is null ? null : Path.Combine(_contentRoot, font.RelativePath);
        if (path is not null && File.Exists(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
        {
            var loaded = RL.LoadFontEx(path, font.BaseSize, _codepoints, _codepoints.Length);
            // Without both glyphs and a texture the load counts as failed and the built-in font
            // below is used.
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                RL.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Point);
                Log.Info($"fonts: {font.Name} loaded from {path} with {loaded.GlyphCount} characters");
                return new Entry(loaded, font.BaseSize, Index(loaded), owned: true);
            }
        }

        Log.Warning($"fonts: cannot load {font.Name} from {path ?? font.RelativePath}; using the built-in ASCII font");
        var fallback = RL.GetFontDefault();
        // Takes the built-in font's own base size, not the requested one, because Advance scales
        // from the size the glyphs were made at.
        return new Entry(fallback, fallback.BaseSize, Index(fallback), owned: false);
    }

    /// <summary>
    /// Maps each codepoint to its position in Glyphs and Recs. Codepoints left out here make
    /// TryGlyph fail, which is what leads to the box.
    /// </summary>
    private static unsafe Dictionary<int, int> Index(RFont font)
    {
        var map = new Dictionary<int, int>(font.GlyphCount);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var rect = font.Recs[i];
            // A codepoint the file has no glyph for comes back empty; the box is more honest than a blank.
            if (glyph.Value != ' ' && glyph.AdvanceX == 0 && rect.Width <= 0)
            {
                continue;
            }

            // The first glyph wins if a codepoint occurs twice.
            map.TryAdd(glyph.Value, i);
        }

        return map;
    }

    /// <summary>
    /// An index from TryGlyph is only valid for the same entry's Advance, since it points into that
    /// font's arrays.
    /// </summary>
    internal sealed class Entry(RFont font, int baseSize, Dictionary<int, int> glyphs, bool owned)
    {
        public RFont Font { get; } = font;

        public int BaseSize { get; } = baseSize;

        public bool Owned { get; } = owned;

        public bool TryGlyph(int codepoint, out int index) => glyphs.TryGetValue(codepoint, out index);

        /// <summary>The advance of a glyph at <paramref name="size"/> pixels.</summary>
        public unsafe float Advance(int index, float size)
        {
            var glyph = Font.Glyphs[index];
            // A glyph with no advance of its own uses its width in the texture. The result scales
            // with size: 8 at base size 16 becomes 12 at size 24.
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
            return advance * size / BaseSize;
        }
    }
}
