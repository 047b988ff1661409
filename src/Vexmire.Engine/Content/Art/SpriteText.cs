/*
 * Turns the text of a sprite file into a SpriteSheet in one pass, line by line, and stops at the
 * first mistake by throwing. Parse makes a new Parser for the call; its Run loop sorts lines into
 * rows, legend entries and directives, and its fields carry the size, pivot, legend and open frame
 * from line to line. A frame becomes pixels when a blank line, a directive or the end of the text
 * closes it, with the settings in force at that moment. Size and legend keys must therefore come
 * before the rows that use them, while clips wait until the end and may name frames defined
 * further down.
 */
using System.Globalization;
using System.Numerics;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Reads the text pixel-art format (<c>.sprite</c> files): a legend of single characters naming palette colours,
/// a cell size, a pivot, named frames as rows of characters, and clips. docs/art/FORMAT.md describes it.
/// </summary>
public static class SpriteText
{
    /// <summary>The extension of text sprite files.</summary>
    public const string Extension = ".sprite";

    /// <summary>The legend key that means an empty pixel unless the legend gives it a colour.</summary>
    public const char DefaultTransparentKey = '.';

    /// <summary>
    /// Parses one sprite file into a sheet.
    /// </summary>
    /// <param name="text">The file's text.</param>
    /// <param name="file">The file name that errors name.</param>
    /// <param name="sheetName">The sheet's name, the prefix of every frame and clip name.</param>
    /// <param name="palette">The game-wide palette the legend refers to.</param>
    /// <exception cref="ContentException">The first mistake in the file, with its line.</exception>
    public static SpriteSheet Parse(string text, string file, string sheetName, Palette palette)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(palette);
        // A new Parser per call keeps the changing state local; SpriteLibrary parses sheets in
        // parallel and would mix them up if it were shared.
        return new Parser(file, sheetName, palette).Run(text);
    }

    /// <summary>
    /// Yields blank lines as empty strings, so a caller that counts the results gets the file's own
    /// line numbers.
    /// </summary>
    internal static IEnumerable<string> Lines(string text)
    {
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            yield return line;
        }
    }

    /// <summary>
    /// Refusing '/' keeps the last slash of a full name the border between sheet and frame or clip,
    /// as in "fx/explosion/boom_0".
    /// </summary>
    internal static bool IsValidName(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads a pivot: "bottom" (bottom-centre), "center"/"centre", or two numbers X Y in pixels.</summary>
    internal static bool TryParsePivot(ReadOnlySpan<string> words, int width, int height, out Vector2 pivot)
    {
        pivot = default;
        if (words.Length == 1)
        {
            // Keywords depend on the cell size: in a 15×24 cell "bottom" gives (7.5, 24) and
            // "center" (7.5, 12). Dividing by 2f keeps the half pixel.
            switch (words[0])
            {
                case "bottom":
                    pivot = new Vector2(width / 2f, height);
                    return true;
                case "center" or "centre":
                    pivot = new Vector2(width / 2f, height / 2f);
                    return true;
                case "top-left":
                    pivot = Vector2.Zero;
                    return true;
                default:
                    return false;
            }
        }

        // Numbers are taken as they are and may lie outside the cell or be negative. The IsFinite
        // tests are needed because float.TryParse also accepts "NaN" and "Infinity".
        if (words.Length == 2
            && float.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            pivot = new Vector2(x, y);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Run checks this set before calling Directive, so a new directive needs an entry here as well
    /// as a case there.
    /// </summary>
    private static readonly HashSet<string> Directives = ["size", "pivot", "legend", "frame", "clip"];

    /// <summary>
    /// Good for one Run: nothing resets the lists, and the sheet receives _frames itself, not a
    /// copy.
    /// </summary>
    private sealed class Parser(string file, string sheetName, Palette palette)
    {
        private readonly Dictionary<char, (Rgba32 Colour, int Line)> _legend = new() { [DefaultTransparentKey] = (Rgba32.Transparent, 0) };
        private readonly List<SpriteFrame> _frames = [];
        /// <summary>
        /// Keyed by the short name without the sheet prefix; serves both the duplicate check and
        /// the check of clip frames in BuildClips.
        /// </summary>
        private readonly Dictionary<string, int> _frameLines = new(StringComparer.Ordinal);
        private readonly List<(string Name, string[] Frames, float Fps, bool Loop, int Line)> _clips = [];
        private readonly Dictionary<string, int> _clipLines = new(StringComparer.Ordinal);

        /// <summary>
        /// Zero means no size has been read yet, which StartFrame tests; the size directive refuses
        /// values below 1.
        /// </summary>
        private int _width, _height;
        /// <summary>
        /// Kept as words, not as a point, because "bottom" and "center" give a different point for
        /// each cell size.
        /// </summary>
        private string[] _pivotWords = ["bottom"];
        private bool _inLegend;

        // The frame being read: its rows so far and where it started.
        private string? _frameName;
        private string[]? _framePivot;
        private int _frameLine;
        private readonly List<string> _rows = [];

        public SpriteSheet Run(string text)
        {
            int lineNumber = 0;
            foreach (string raw in Lines(text))
            {
                lineNumber++;
                string line = raw.Trim();
                if (line.Length == 0)
                {
                    // A blank line between two rows thus cuts the frame short and is reported as
                    // too few rows.
                    EndFrame();
                    continue;
                }

                // Skipped without closing the frame, so comments may stand between rows. A row
                // cannot begin with '#' for the same reason.
                if (line[0] == '#')
                {
                    continue;
                }

                string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                // Inside a frame a single word is pixels even if it spells a directive: "size" is
                // a valid row in a 4-wide cell. "legend" is excepted because that directive has no
                // arguments and would otherwise be taken for a row.
                if (words.Length == 1 && _frameName is not null && words[0] != "legend")
                {
                    AddRow(line, lineNumber);
                    continue;
                }

                // No directive is one character long, so an entry cannot be mistaken for one.
                // Blank lines and comments leave the legend open.
                if (_inLegend && words[0].Length == 1)
                {
                    AddLegendEntry(words, lineNumber);
                    continue;
                }

                if (!Directives.Contains(words[0]))
                {
                    // With a frame open, a line that gets here has at least two words, hence the
                    // message about spaces.
                    throw Error(lineNumber, _frameName is not null
                        ? "a row may not contain spaces"
                        : words.Length == 1
                            ? $"row '{words[0]}' outside a frame; start one with 'frame NAME'"
                            : $"unknown directive '{words[0]}' (expected size, pivot, legend, frame or clip)");
                }

                // Close the frame before the directive runs, or a following 'size' or 'pivot'
                // would change the frame just read.
                EndFrame();
                _inLegend = false;
                Directive(words, lineNumber);
            }

            EndFrame();
            return new SpriteSheet(sheetName, file, _frames, BuildClips());
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write 'throw Error(...)' and
        /// the compiler sees that the path ends there.
        /// </summary>
        private ContentException Error(int line, string problem) => new(file, ContentException.Line(line), problem);

        private void Directive(string[] words, int line)
        {
            switch (words[0])
            {
                case "size":
                    // NumberStyles.None takes bare digits, so "+16" and "-1" fail to parse. The
                    // length test comes first to keep the indexes in range.
                    if (words.Length != 3
                        || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 1 || h < 1 || w > 1024 || h > 1024)
                    {
                        throw Error(line, "expected 'size WIDTH HEIGHT' with whole numbers from 1 to 1024");
                    }

                    _width = w;
                    _height = h;
                    break;
                case "pivot":
                    // The 1×1 cell is a dummy: whether the words are valid does not depend on the
                    // size. EndFrame works out the real point.
                    if (!TryParsePivot(words.AsSpan(1), 1, 1, out _))
                    {
                        throw Error(line, "expected 'pivot bottom', 'pivot center' or 'pivot X Y'");
                    }

                    _pivotWords = words[1..];
                    break;
                case "legend":
                    if (words.Length != 1)
                    {
                        throw Error(line, "'legend' stands alone on its line; its entries follow, one 'KEY COLOUR' a line");
                    }

                    // Earlier entries stay, so a second legend block adds keys to the first.
                    _inLegend = true;
                    break;
                case "frame":
                    StartFrame(words, line);
                    break;
                case "clip":
                    AddClip(words, line);
                    break;
                default:
                    throw Error(line, $"unknown directive '{words[0]}'");
            }
        }

        private void AddLegendEntry(string[] words, int line)
        {
            char key = words[0][0];
            if (words.Length != 2)
            {
                throw Error(line, $"expected 'KEY COLOUR', got '{string.Join(' ', words)}'");
            }

            if (key == '#')
            {
                throw Error(line, "'#' starts a comment and cannot be a legend key");
            }

            if (_legend.TryGetValue(key, out var existing) && existing.Line != 0)
            {
                throw Error(line, $"legend key '{key}' is already defined on line {existing.Line}");
            }

            Rgba32 colour;
            // Tested before the palette, so this name means an empty pixel whatever the palette
            // defines.
            if (words[1] == Palette.TransparentName)
            {
                colour = Rgba32.Transparent;
            }
            else if (!palette.TryGet(words[1], out colour))
            {
                throw Error(line, $"unknown palette colour '{words[1]}' (not in {palette.File})");
            }

            // Affects frames closed from now on; frames already turned into pixels keep the colour
            // the key had then.
            _legend[key] = (colour, line);
        }

        private void StartFrame(string[] words, int line)
        {
            if (words.Length < 2)
            {
                throw Error(line, "expected 'frame NAME'");
            }

            string name = words[1];
            if (!IsValidName(name))
            {
                throw Error(line, $"frame name '{name}' may use only letters, digits, '_' and '-'");
            }

            if (_width == 0)
            {
                throw Error(line, "no 'size WIDTH HEIGHT' before the first frame");
            }

            if (_frameLines.TryGetValue(name, out int first))
            {
                throw Error(line, $"frame '{name}' is already defined on line {first}");
            }

            string[]? pivot = null;
            if (words.Length > 2)
            {
                // For 'frame walk_0 pivot 8 24' the words from index 3 are "8" and "24". With
                // nothing after 'pivot' the span is empty and the parse fails.
                if (words[2] != "pivot" || !TryParsePivot(words.AsSpan(3), 1, 1, out _))
                {
                    throw Error(line, "expected 'frame NAME' or 'frame NAME pivot ...'");
                }

                pivot = words[3..];
            }

            _frameLines[name] = line;
            _frameName = name;
            _framePivot = pivot;
            _frameLine = line;
            _rows.Clear();
        }

        private void AddRow(string row, int line)
        {
            if (row.Length != _width)
            {
                throw Error(line, $"row is {row.Length} pixels wide, frame '{_frameName}' is {_width}");
            }

            if (_rows.Count == _height)
            {
                throw Error(line, $"frame '{_frameName}' has more than {_height} rows");
            }

            // Checking here lets EndFrame index the legend directly, as keys are not removed.
            foreach (char c in row)
            {
                if (!_legend.ContainsKey(c))
                {
                    throw Error(line, $"'{c}' is not in the legend");
                }
            }

            _rows.Add(row);
        }

        private void EndFrame()
        {
            if (_frameName is null)
            {
                return;
            }

            // Only a shortfall can show up here, since AddRow refuses surplus rows; it is reported
            // at the line that opened the frame.
            if (_rows.Count != _height)
            {
                throw Error(_frameLine, $"frame '{_frameName}' has {_rows.Count} rows, expected {_height}");
            }

            var image = new PixelImage(_width, _height);
            for (int y = 0; y < _height; y++)
            {
                for (int x = 0; x < _width; x++)
                {
                    image.SetPixel(x, y, _legend[_rows[y][x]].Colour);
                }
            }

            // The result can be ignored because both word lists passed the same parser when they
            // were read. The frame's own pivot wins over the sheet's.
            TryParsePivot(_framePivot ?? _pivotWords, _width, _height, out var pivot);
            _frames.Add(new SpriteFrame(sheetName + "/" + _frameName, image, pivot));
            // Marks the frame as closed; otherwise the next blank line would add it again.
            _frameName = null;
            _framePivot = null;
        }

        private void AddClip(string[] words, int line)
        {
            // clip NAME FPS loop|hold FRAME...
            if (words.Length < 5)
            {
                throw Error(line, "expected 'clip NAME FPS loop|hold FRAME...'");
            }

            string name = words[1];
            if (!IsValidName(name))
            {
                throw Error(line, $"clip name '{name}' may use only letters, digits, '_' and '-'");
            }

            if (_clipLines.TryGetValue(name, out int first))
            {
                throw Error(line, $"clip '{name}' is already defined on line {first}");
            }

            // Written as !(fps > 0) so that NaN is refused too; SpriteClip.Duration divides by
            // this value.
            if (!float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float fps) || !(fps > 0) || !float.IsFinite(fps))
            {
                throw Error(line, $"clip '{name}': '{words[2]}' is not a frame rate above 0");
            }

            bool loop = words[3] switch
            {
                "loop" => true,
                "hold" => false,
                _ => throw Error(line, $"clip '{name}': expected 'loop' or 'hold', got '{words[3]}'"),
            };

            // Clips have their own name table, so a clip and a frame may share a name.
            _clipLines[name] = line;
            _clips.Add((name, words[4..], fps, loop, line));
        }

        private List<SpriteClip> BuildClips()
        {
            var result = new List<SpriteClip>(_clips.Count);
            foreach (var clip in _clips)
            {
                foreach (string frame in clip.Frames)
                {
                    // A clip can use frames of its own sheet only, and may repeat them.
                    if (!_frameLines.ContainsKey(frame))
                    {
                        throw Error(clip.Line, $"clip '{clip.Name}' names frame '{frame}', which this file does not define");
                    }
                }

                // Prefixes the names the way EndFrame does, "walk_0" in sheet "hero" becoming
                // "hero/walk_0", so they match the keys in SpriteLibrary.
                result.Add(new SpriteClip(sheetName + "/" + clip.Name, Array.ConvertAll(clip.Frames, f => sheetName + "/" + f), clip.Fps, clip.Loop));
            }

            return result;
        }
    }
}
