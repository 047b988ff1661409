/*
 * Compiles a text script once into a list of frame-stamped actions, then replays them into the
 * InputFrame handed to each poll. Parse checks the script up front, and ParseChange turns each
 * word into a closure over values already parsed, so playback does no parsing. Poll moves a cursor
 * through the list, applies the actions that are due to one persistent State, then reports that
 * whole State. The cursor only moves forward, so an instance plays through once and needs polls
 * with rising frame numbers.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Content;

namespace Vexmire.Engine.Input;

/// <summary>
/// Input played from a script (<c>--input FILE</c>), for tests, bots and replays. The format, one line per change:
/// <code>
/// # frame  changes; a value holds until changed
/// 1     Horizontal=1
/// 30    Fire1=1              # buttons: 1 held, 0 released
/// 60    Fire1=0 Horizontal=0
/// 61    tap=ChangeGun        # held for this one frame only
/// 90    pointer=640,360 pointerdown=1
/// 91    pointerdown=0
/// </code>
/// Frames count from 1 and must not go backwards. Names are the axes and buttons of <see cref="InputNames"/>.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>
    /// Parse keeps this in non-decreasing frame order; LastFrame reads only the final entry and
    /// Poll stops at the first future one, so both depend on that order.
    /// </summary>
    private readonly List<(int Frame, Action<State> Apply)> _changes = [];
    private readonly State _state = new();
    private int _next;

    /// <summary>The last frame the script changes anything in.</summary>
    public int LastFrame => _changes.Count == 0 ? 0 : _changes[^1].Frame;

    /// <summary>Reads a script; a mistake throws <see cref="ContentException"/> naming the file and line.</summary>
    public static ScriptedInput Parse(string text, string fileName)
    {
        var script = new ScriptedInput();
        int lastFrame = 0;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            var where = ContentException.Line(n + 1);
            // NumberStyles.None accepts digits alone, so "-1" and "+5" fail to parse, while "0"
            // parses and is caught by the range test.
            if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                throw new ContentException(fileName, where, $"'{words[0]}' is not a frame number (1 or more)");
            }

            // An equal frame passes, so one frame's changes may span several lines; they apply in
            // file order and the later value wins.
            if (frame < lastFrame)
            {
                throw new ContentException(fileName, where, $"frame {frame} comes after frame {lastFrame}");
            }

            lastFrame = frame;
            for (int w = 1; w < words.Length; w++)
            {
                script._changes.Add((frame, ParseChange(words[w], fileName, where)));
            }
        }

        return script;
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path), path);

    public void Poll(InputFrame frame)
    {
        // Cleared before the due changes run, so a tap lasts one poll: tap=ChangeGun at frame 61
        // is held in poll 61 and gone in poll 62.
        _state.Taps.Clear();
        // Comparing with <= catches up after skipped frames: going from 29 to 31 still applies
        // frame 30, though a press at 30 released at 31 is then never reported.
        while (_next < _changes.Count && _changes[_next].Frame <= frame.FrameNumber)
        {
            _changes[_next].Apply(_state);
            _next++;
        }

        foreach (var (name, value) in _state.Axes)
        {
            frame.SetAxis(name, value);
        }

        foreach (var name in _state.Buttons)
        {
            frame.HoldButton(name);
        }

        foreach (var name in _state.Taps)
        {
            frame.HoldButton(name);
        }

        // Nothing about the pointer is reported until the script has set a position. The position
        // replaces an earlier source's, while |= keeps a press that source reported.
        if (_state.Pointer is { } p)
        {
            frame.Pointer = p;
            frame.PointerHeld |= _state.PointerHeld;
        }
    }

    private static Action<State> ParseChange(string word, string file, string where)
    {
        int eq = word.IndexOf('=');
        // Rejects a missing '=' (index -1), an empty name (index 0) and an empty value.
        if (eq <= 0 || eq == word.Length - 1)
        {
            throw new ContentException(file, where, $"'{word}' is not NAME=VALUE");
        }

        string name = word[..eq];
        string value = word[(eq + 1)..];
        switch (name)
        {
            case "tap":
                RequireButton(value, file, where);
                return s => s.Taps.Add(value);
            case "pointer":
                var parts = value.Split(',');
                if (parts.Length != 2 || !TryFloat(parts[0], out float x) || !TryFloat(parts[1], out float y))
                {
                    throw new ContentException(file, where, $"pointer wants X,Y in window pixels, not '{value}'");
                }

                return s => s.Pointer = new Vector2(x, y);
            case "pointerdown":
                bool down = ParseBool(value, name, file, where);
                return s => s.PointerHeld = down;
        }

        if (InputNames.Axes.Contains(name))
        {
            // Out-of-range values are errors here, whereas InputFrame.SetAxis would silently clamp
            // them.
            if (!TryFloat(value, out float axis) || axis < -1f || axis > 1f)
            {
                throw new ContentException(file, where, $"axis {name} wants a value in [-1, 1], not '{value}'");
            }

            return s => s.Axes[name] = axis;
        }

        // Checking the name before the value makes a misspelt name report the known names instead
        // of complaining about its value.
        RequireButton(name, file, where);
        bool held = ParseBool(value, name, file, where);
        return s =>
        {
            if (held)
            {
                s.Buttons.Add(name);
            }
            else
            {
                s.Buttons.Remove(name);
            }
        };
    }

    private static void RequireButton(string name, string file, string where)
    {
        if (!InputNames.Buttons.Contains(name))
        {
            throw new ContentException(file, where, $"no axis or button '{name}' (axes: {string.Join(", ", InputNames.Axes)}; buttons: {string.Join(", ", InputNames.Buttons)})");
        }
    }

    private static bool ParseBool(string value, string name, string file, string where) => value switch
    {
        "1" => true,
        "0" => false,
        _ => throw new ContentException(file, where, $"{name} wants 1 or 0, not '{value}'"),
    };

    /// <summary>
    /// TryParse accepts "NaN" and "Infinity"; without the finite check NaN would slip past the axis
    /// range test, since its comparisons are all false.
    /// </summary>
    private static bool TryFloat(string s, out float value) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Values carry over from poll to poll, which is what makes a change hold; Taps is the
    /// exception.
    /// </summary>
    private sealed class State
    {
        public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Buttons { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Taps { get; } = new(StringComparer.Ordinal);

        public Vector2? Pointer { get; set; }

        public bool PointerHeld { get; set; }
    }
}
