using System.Globalization;
using System.Text.Json;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Animation;

/// <summary>
/// Reads an animator controller file, recording every mistake with its JSON path instead of stopping at the first,
/// so one content check lists everything wrong with a file. The format is described in docs/animation/FORMAT.md.
/// </summary>
internal sealed class AnimatorJson(string file, List<ContentException> errors, IReadOnlyDictionary<string, Sprite>? sprites, AssetCatalog? catalog)
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    private static readonly string[] RootFields = ["defaultState", "parameters", "states", "anyState"];
    private static readonly string[] ParameterFields = ["type", "default"];
    private static readonly string[] StateFields = ["clip", "frames", "fps", "loop", "length", "tracks", "events", "transitions"];
    private static readonly string[] TransitionFields = ["to", "conditions", "exitTime", "hasExitTime", "duration", "canTransitionToSelf"];
    private static readonly string[] ConditionFields = ["parameter", "mode", "value"];
    private static readonly string[] TrackFields = ["path", "property", "interpolation", "keys"];
    private static readonly string[] KeyFields = ["time", "value"];
    private static readonly string[] EventFields = ["time", "normalizedTime", "call", "int", "float", "string"];
    private static readonly string[] ParameterTypes = ["float", "int", "bool", "trigger"];
    private static readonly string[] Modes = ["true", "false", "trigger", "greater", "less", "equals", "notEqual"];
    private static readonly string[] Properties = ["position", "scale", "color", "alpha", "active", "fill"];
    private static readonly string[] Interpolations = ["linear", "step"];

    private readonly int _errorsAtStart = errors.Count;
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly List<TrackTarget> _targets = [];

    private bool Failed => errors.Count > _errorsAtStart;

    public AnimatorController? Read(string json, string name)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? ContentException.Line((int)line + 1) : "";
            string message = e.Message;
            int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            Error(where, "not valid JSON: " + (cut > 0 ? message[..cut] : message));
            return null;
        }

        using (document)
        {
            return ReadRoot(document.RootElement, name);
        }
    }

    private AnimatorController? ReadRoot(JsonElement root, string name)
    {
        const string path = "$";
        if (!ExpectKind(root, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        CheckKeys(root, path, RootFields, "an animator controller");

        if (root.TryGetProperty("parameters", out var parameters) && ExpectKind(parameters, Child(path, "parameters"), JsonValueKind.Object, "an object"))
        {
            foreach (var p in parameters.EnumerateObject())
            {
                ReadParameter(p.Name, p.Value, Child(Child(path, "parameters"), p.Name));
            }
        }

        // Every state name is known before any transition is read, so a transition may lead to a later state.
        var stateElements = new List<(string Name, JsonElement Element, string Path)>();
        string statesPath = Child(path, "states");
        if (!root.TryGetProperty("states", out var states))
        {
            Error(path, "missing field 'states': a controller needs at least one state");
        }
        else if (ExpectKind(states, statesPath, JsonValueKind.Object, "an object"))
        {
            foreach (var s in states.EnumerateObject())
            {
                string where = Child(statesPath, s.Name);
                if (s.Name.Length == 0)
                {
                    Error(where, "a state needs a name");
                }
                else if (!_stateIndex.TryAdd(s.Name, stateElements.Count))
                {
                    Error(where, $"state '{s.Name}' appears more than once");
                    continue;
                }

                stateElements.Add((s.Name, s.Value, where));
            }

            if (stateElements.Count == 0)
            {
                Error(statesPath, "a controller needs at least one state");
            }
        }

        var stateList = new AnimatorState[stateElements.Count];
        for (int i = 0; i < stateElements.Count; i++)
        {
            stateList[i] = ReadState(stateElements[i].Name, i, stateElements[i].Element, stateElements[i].Path);
        }

        int defaultState = 0;
        if (root.TryGetProperty("defaultState", out var def))
        {
            string where = Child(path, "defaultState");
            if (String(def, where) is string d)
            {
                defaultState = StateReference(d, where);
            }
        }

        var any = new List<AnimatorTransition>();
        if (root.TryGetProperty("anyState", out var anyState))
        {
            ReadTransitions(anyState, Child(path, "anyState"), any, fromAnyState: true);
        }

        CheckHashes();
        if (Failed || stateList.Length == 0)
        {
            return null;
        }

        return new AnimatorController(name, [.. _parameters], stateList, Math.Max(0, defaultState), [.. any], [.. _targets]);
    }

    private void ReadParameter(string name, JsonElement element, string path)
    {
        if (name.Length == 0)
        {
            Error(path, "a parameter needs a name");
            return;
        }

        string? typeName = null;
        JsonElement defaultValue = default;
        bool hasDefault = false;
        string typePath = path;
        if (element.ValueKind == JsonValueKind.String)
        {
            typeName = element.GetString();
        }
        else if (element.ValueKind == JsonValueKind.Object)
        {
            CheckKeys(element, path, ParameterFields, "a parameter");
            typePath = Child(path, "type");
            if (!element.TryGetProperty("type", out var type))
            {
                Error(path, $"missing field 'type': one of {string.Join(", ", ParameterTypes)}");
                return;
            }

            typeName = String(type, typePath);
            hasDefault = element.TryGetProperty("default", out defaultValue);
        }
        else
        {
            Error(path, $"expected a type name or an object, found {Describe(element)}");
            return;
        }

        if (typeName is null)
        {
            return;
        }

        AnimatorParameterType kind;
        switch (typeName)
        {
            case "float": kind = AnimatorParameterType.Float; break;
            case "int": kind = AnimatorParameterType.Int; break;
            case "bool": kind = AnimatorParameterType.Bool; break;
            case "trigger": kind = AnimatorParameterType.Trigger; break;
            default:
                Error(typePath, $"unknown parameter type '{typeName}': use one of {string.Join(", ", ParameterTypes)}{Suggest(typeName, ParameterTypes)}");
                return;
        }

        float f = 0f;
        int n = 0;
        bool b = false;
        if (hasDefault)
        {
            string where = Child(path, "default");
            switch (kind)
            {
                case AnimatorParameterType.Float:
                    f = Number(defaultValue, where) ?? 0f;
                    break;
                case AnimatorParameterType.Int:
                    n = Integer(defaultValue, where) ?? 0;
                    break;
                case AnimatorParameterType.Bool:
                    b = Bool(defaultValue, where) ?? false;
                    break;
                default:
                    Error(where, "a trigger has no default: it starts cleared");
                    break;
            }
        }

        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, kind, f, n, b));
    }

    private AnimatorState ReadState(string name, int index, JsonElement element, string path)
    {
        var state = new AnimatorState(name, index);
        if (!ExpectKind(element, path, JsonValueKind.Object, "an object"))
        {
            return state;
        }

        CheckKeys(element, path, StateFields, "a state");

        bool hasFrames = element.TryGetProperty("frames", out var frames);
        if (element.TryGetProperty("clip", out var clipElement))
        {
            string where = Child(path, "clip");
            if (hasFrames)
            {
                Error(where, "give 'clip' or 'frames', not both");
            }
            else if (String(clipElement, where) is string clipName)
            {
                var clip = catalog?.Get<SpriteClip>(clipName);
                if (clip is null)
                {
                    Error(where, catalog is null ? $"no sprite clips are loaded to find '{clipName}' in" : $"no sprite clip '{clipName}'{Suggest(clipName, catalog.Names<SpriteClip>())}");
                }
                else
                {
                    // The clip gives frames, rate and looping; the state may still set its own rate or looping.
                    state.FrameNameArray = [.. clip.Frames];
                    state.FrameArray = [.. clip.Frames.Select(f => sprites is not null && sprites.TryGetValue(f, out var sprite) ? sprite : null)];
                    state.FramesPerSecond = clip.Fps;
                    state.Loop = clip.Loop;
                }
            }
        }

        if (hasFrames)
        {
            string framesPath = Child(path, "frames");
            if (ExpectKind(frames, framesPath, JsonValueKind.Array, "an array of sprite names"))
            {
                var names = new List<string>();
                var resolved = new List<Sprite?>();
                int i = 0;
                foreach (var f in frames.EnumerateArray())
                {
                    string where = Index(framesPath, i++);
                    if (String(f, where) is not string frameName)
                    {
                        continue;
                    }

                    Sprite? sprite = null;
                    if (sprites is not null && !sprites.TryGetValue(frameName, out sprite))
                    {
                        Error(where, $"no sprite '{frameName}'{Suggest(frameName, sprites.Keys)}");
                    }

                    names.Add(frameName);
                    resolved.Add(sprite);
                }

                state.FrameNameArray = [.. names];
                state.FrameArray = [.. resolved];
            }
        }

        if (element.TryGetProperty("fps", out var fps))
        {
            string where = Child(path, "fps");
            if (Number(fps, where) is float rate)
            {
                if (rate <= 0f)
                {
                    Error(where, "frames per second must be greater than 0");
                }
                else
                {
                    state.FramesPerSecond = rate;
                }
            }
        }

        if (element.TryGetProperty("loop", out var loop))
        {
            state.Loop = Bool(loop, Child(path, "loop")) ?? state.Loop;
        }

        float? explicitLength = null;
        if (element.TryGetProperty("length", out var length))
        {
            string where = Child(path, "length");
            if (Number(length, where) is float l)
            {
                if (l < 0f)
                {
                    Error(where, "the length cannot be negative");
                }
                else
                {
                    explicitLength = l;
                }
            }
        }

        var tracks = new List<AnimationTrack>();
        if (element.TryGetProperty("tracks", out var trackArray))
        {
            string tracksPath = Child(path, "tracks");
            if (ExpectKind(trackArray, tracksPath, JsonValueKind.Array, "an array"))
            {
                int i = 0;
                var seen = new HashSet<(string, TrackProperty)>();
                foreach (var t in trackArray.EnumerateArray())
                {
                    string where = Index(tracksPath, i++);
                    if (ReadTrack(t, where) is { } track)
                    {
                        if (!seen.Add((track.Path, track.Property)))
                        {
                            Error(where, $"a second '{Properties[(int)track.Property]}' track for {DescribeTarget(track.Path)} in this state");
                        }
                        else
                        {
                            tracks.Add(track);
                        }
                    }
                }
            }
        }

        // The length: set outright, else the frames' duration, else as long as the last key or event.
        float lastKey = tracks.Count == 0 ? 0f : tracks.Max(t => t.TimeArray[^1]);
        state.Length = explicitLength ?? (state.FrameArray.Length > 0 ? state.FrameArray.Length / state.FramesPerSecond : lastKey);
        if (explicitLength is null && state.FrameArray.Length == 0 && element.TryGetProperty("events", out var ev) && ev.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in ev.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("time", out var time) && time.ValueKind == JsonValueKind.Number && time.TryGetDouble(out double seconds))
                {
                    state.Length = Math.Max(state.Length, (float)seconds);
                }
            }
        }

        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].TimeArray[^1] > state.Length + 1e-4f)
            {
                Error(Child(Index(Child(path, "tracks"), i), "keys"), $"a key at {Format(tracks[i].TimeArray[^1])} s is after the end of the state ({Format(state.Length)} s)");
            }
        }

        // Colour before alpha, so that an alpha track refines a colour track on the same target.
        state.TrackArray = [.. tracks.OrderBy(t => (int)t.Property)];

        var events = new List<AnimationEvent>();
        if (element.TryGetProperty("events", out var eventArray))
        {
            string eventsPath = Child(path, "events");
            if (ExpectKind(eventArray, eventsPath, JsonValueKind.Array, "an array"))
            {
                int i = 0;
                foreach (var e in eventArray.EnumerateArray())
                {
                    if (ReadEvent(e, Index(eventsPath, i++), state.Length) is { } animationEvent)
                    {
                        events.Add(animationEvent);
                    }
                }
            }
        }

        state.EventArray = [.. events.OrderBy(e => e.Time)];

        var transitions = new List<AnimatorTransition>();
        if (element.TryGetProperty("transitions", out var transitionArray))
        {
            ReadTransitions(transitionArray, Child(path, "transitions"), transitions, fromAnyState: false);
        }

        state.TransitionArray = [.. transitions];
        return state;
    }

    private AnimationTrack? ReadTrack(JsonElement element, string path)
    {
        if (!ExpectKind(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        CheckKeys(element, path, TrackFields, "a track");
        string targetPath = "";
        if (element.TryGetProperty("path", out var p))
        {
            string where = Child(path, "path");
            if (String(p, where) is string s)
            {
                if (s.StartsWith('/') || s.EndsWith('/') || s.Contains("//", StringComparison.Ordinal))
                {
                    Error(where, $"'{s}' is not a path of child names like \"Bar/Fill\"");
                }

                targetPath = s;
            }
        }

        if (!element.TryGetProperty("property", out var prop))
        {
            Error(path, $"missing field 'property': one of {string.Join(", ", Properties)}");
            return null;
        }

        string propPath = Child(path, "property");
        if (String(prop, propPath) is not string propName)
        {
            return null;
        }

        int propIndex = Array.IndexOf(Properties, propName);
        if (propIndex < 0)
        {
            Error(propPath, $"unknown property '{propName}': use one of {string.Join(", ", Properties)}{Suggest(propName, Properties)}");
            return null;
        }

        var property = (TrackProperty)propIndex;
        var interpolation = TrackInterpolation.Linear;
        if (element.TryGetProperty("interpolation", out var interp))
        {
            string where = Child(path, "interpolation");
            if (String(interp, where) is string i)
            {
                int at = Array.IndexOf(Interpolations, i);
                if (at < 0)
                {
                    Error(where, $"unknown interpolation '{i}': use linear or step{Suggest(i, Interpolations)}");
                }
                else
                {
                    interpolation = (TrackInterpolation)at;
                }
            }
        }

        if (!element.TryGetProperty("keys", out var keys))
        {
            Error(path, "missing field 'keys': a track needs at least one key");
            return null;
        }

        string keysPath = Child(path, "keys");
        if (!ExpectKind(keys, keysPath, JsonValueKind.Array, "an array"))
        {
            return null;
        }

        int width = AnimationTrack.WidthOf(property);
        var times = new List<float>();
        var values = new List<float>();
        int n = 0;
        bool ok = true;
        Span<float> value = stackalloc float[4];
        foreach (var key in keys.EnumerateArray())
        {
            string where = Index(keysPath, n++);
            if (!ExpectKind(key, where, JsonValueKind.Object, "an object with 'time' and 'value'"))
            {
                ok = false;
                continue;
            }

            CheckKeys(key, where, KeyFields, "a key");
            float? time = null;
            if (!key.TryGetProperty("time", out var t))
            {
                Error(where, "missing field 'time'");
            }
            else if (Number(t, Child(where, "time")) is float seconds)
            {
                if (seconds < 0f)
                {
                    Error(Child(where, "time"), "a key time cannot be negative");
                }
                else if (times.Count > 0 && seconds <= times[^1])
                {
                    Error(Child(where, "time"), $"key times must increase: {Format(seconds)} s comes after {Format(times[^1])} s");
                }
                else
                {
                    time = seconds;
                }
            }

            if (!key.TryGetProperty("value", out var v))
            {
                Error(where, "missing field 'value'");
                ok = false;
                continue;
            }

            if (!ReadValue(v, Child(where, "value"), property, value) || time is null)
            {
                ok = false;
                continue;
            }

            times.Add(time.Value);
            for (int i = 0; i < width; i++)
            {
                values.Add(value[i]);
            }
        }

        if (n == 0)
        {
            Error(keysPath, "a track needs at least one key");
            return null;
        }

        if (!ok)
        {
            return null;
        }

        var target = new TrackTarget(targetPath, TrackTarget.KindOf(property));
        int targetIndex = _targets.IndexOf(target);
        if (targetIndex < 0)
        {
            targetIndex = _targets.Count;
            _targets.Add(target);
        }

        return new AnimationTrack(targetPath, property, interpolation, [.. times], [.. values], targetIndex);
    }

    private bool ReadValue(JsonElement v, string where, TrackProperty property, Span<float> into)
    {
        switch (property)
        {
            case TrackProperty.Position:
            case TrackProperty.Scale:
                return Numbers(v, where, into[..2], "[x, y]");
            case TrackProperty.Color:
                if (v.ValueKind == JsonValueKind.String)
                {
                    string text = v.GetString()!;
                    if (!Color.TryParseHex(text, out var color))
                    {
                        Error(where, $"'{text}' is not a colour: use \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
                        return false;
                    }

                    into[0] = color.R;
                    into[1] = color.G;
                    into[2] = color.B;
                    into[3] = color.A;
                    return true;
                }

                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
                {
                    into[3] = 1f;
                    return Numbers(v, where, into[..3], "[r, g, b, a]");
                }

                return Numbers(v, where, into[..4], "[r, g, b, a]");
            case TrackProperty.Active:
                if (Bool(v, where) is bool b)
                {
                    into[0] = b ? 1f : 0f;
                    return true;
                }

                return false;
            default:
                if (Number(v, where) is float f)
                {
                    into[0] = f;
                    return true;
                }

                return false;
        }
    }

    private bool Numbers(JsonElement v, string where, Span<float> into, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
        {
            Error(where, $"expected {shape}, found {Describe(v)}");
            return false;
        }

        int i = 0;
        bool ok = true;
        foreach (var item in v.EnumerateArray())
        {
            if (Number(item, Index(where, i)) is float f)
            {
                into[i] = f;
            }
            else
            {
                ok = false;
            }

            i++;
        }

        return ok;
    }

    private AnimationEvent? ReadEvent(JsonElement element, string path, float stateLength)
    {
        if (!ExpectKind(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        CheckKeys(element, path, EventFields, "an event");
        bool hasTime = element.TryGetProperty("time", out var t);
        bool hasNormalized = element.TryGetProperty("normalizedTime", out var nt);
        float? time = null;
        if (hasTime == hasNormalized)
        {
            Error(path, hasTime ? "give 'time' or 'normalizedTime', not both" : "missing field 'time' (seconds) or 'normalizedTime' (0..1 of the state)");
        }
        else if (hasTime)
        {
            string where = Child(path, "time");
            if (Number(t, where) is float seconds)
            {
                if (seconds < 0f || seconds > stateLength + 1e-4f)
                {
                    Error(where, $"{Format(seconds)} s is outside the state (0 to {Format(stateLength)} s)");
                }
                else
                {
                    time = Math.Min(seconds, stateLength);
                }
            }
        }
        else
        {
            string where = Child(path, "normalizedTime");
            if (Number(nt, where) is float normalized)
            {
                if (normalized is < 0f or > 1f)
                {
                    Error(where, "a normalized time is between 0 and 1");
                }
                else if (stateLength <= 0f && normalized > 0f)
                {
                    Error(where, "the state has no length to take a fraction of");
                }
                else
                {
                    time = normalized * stateLength;
                }
            }
        }

        string? function = null;
        if (!element.TryGetProperty("call", out var call))
        {
            Error(path, "missing field 'call': the name of the operation to call");
        }
        else if (String(call, Child(path, "call")) is string name)
        {
            if (name.Length == 0)
            {
                Error(Child(path, "call"), "the operation's name is empty");
            }
            else
            {
                function = name;
            }
        }

        object? argument = null;
        int arguments = 0;
        if (element.TryGetProperty("int", out var i))
        {
            arguments++;
            argument = Integer(i, Child(path, "int"));
        }

        if (element.TryGetProperty("float", out var f))
        {
            arguments++;
            argument = Number(f, Child(path, "float"));
        }

        if (element.TryGetProperty("string", out var s))
        {
            arguments++;
            argument = String(s, Child(path, "string"));
        }

        if (arguments > 1)
        {
            Error(path, "an event takes at most one argument: 'int', 'float' or 'string'");
        }

        return time is null || function is null ? null : new AnimationEvent(time.Value, function, argument);
    }

    private void ReadTransitions(JsonElement array, string path, List<AnimatorTransition> into, bool fromAnyState)
    {
        if (!ExpectKind(array, path, JsonValueKind.Array, "an array"))
        {
            return;
        }

        int n = 0;
        foreach (var element in array.EnumerateArray())
        {
            if (ReadTransition(element, Index(path, n++), fromAnyState) is { } transition)
            {
                into.Add(transition);
            }
        }
    }

    private AnimatorTransition? ReadTransition(JsonElement element, string path, bool fromAnyState)
    {
        if (!ExpectKind(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        CheckKeys(element, path, TransitionFields, "a transition");
        int destination = -1;
        string destinationName = "";
        if (!element.TryGetProperty("to", out var to))
        {
            Error(path, "missing field 'to': the state the transition leads to");
        }
        else if (String(to, Child(path, "to")) is string name)
        {
            destination = StateReference(name, Child(path, "to"));
            destinationName = name;
        }

        bool hasExitTime = false;
        float exitTime = 1f;
        if (element.TryGetProperty("exitTime", out var et))
        {
            string where = Child(path, "exitTime");
            if (Number(et, where) is float e)
            {
                if (e < 0f)
                {
                    Error(where, "the exit time cannot be negative");
                }

                exitTime = e;
                hasExitTime = true;
            }
        }

        if (element.TryGetProperty("hasExitTime", out var het))
        {
            hasExitTime = Bool(het, Child(path, "hasExitTime")) ?? hasExitTime;
        }

        if (element.TryGetProperty("duration", out var d))
        {
            string where = Child(path, "duration");
            if (Number(d, where) is float duration && duration != 0f)
            {
                Error(where, "transitions switch instantly: the duration must be 0");
            }
        }

        bool toSelf = false;
        if (element.TryGetProperty("canTransitionToSelf", out var self))
        {
            string where = Child(path, "canTransitionToSelf");
            toSelf = Bool(self, where) ?? false;
            if (!fromAnyState)
            {
                Error(where, "only transitions from any state have this: a state's own transition to itself always restarts it");
            }
        }

        var conditions = new List<AnimatorCondition>();
        if (element.TryGetProperty("conditions", out var cs))
        {
            string where = Child(path, "conditions");
            if (ExpectKind(cs, where, JsonValueKind.Array, "an array"))
            {
                int i = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    if (ReadCondition(c, Index(where, i++)) is { } condition)
                    {
                        conditions.Add(condition);
                    }
                }
            }
        }

        bool noConditions = !element.TryGetProperty("conditions", out var given) || (given.ValueKind == JsonValueKind.Array && given.GetArrayLength() == 0);
        if (!hasExitTime && noConditions)
        {
            Error(path, "a transition needs conditions or an exit time, or it would be taken at once every frame");
        }

        return destination < 0 ? null : new AnimatorTransition(destination, destinationName, [.. conditions], hasExitTime, exitTime, toSelf);
    }

    private AnimatorCondition? ReadCondition(JsonElement element, string path)
    {
        if (!ExpectKind(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        CheckKeys(element, path, ConditionFields, "a condition");
        if (!element.TryGetProperty("parameter", out var p))
        {
            Error(path, "missing field 'parameter'");
            return null;
        }

        string parameterPath = Child(path, "parameter");
        if (String(p, parameterPath) is not string name)
        {
            return null;
        }

        if (!_parameterIndex.TryGetValue(name, out int index))
        {
            Error(parameterPath, $"no parameter '{name}'{Suggest(name, _parameterIndex.Keys)}");
            return null;
        }

        var parameter = _parameters[index];
        ConditionMode mode;
        string modePath = Child(path, "mode");
        if (element.TryGetProperty("mode", out var m))
        {
            if (String(m, modePath) is not string modeName)
            {
                return null;
            }

            int at = Array.IndexOf(Modes, modeName);
            if (at < 0)
            {
                Error(modePath, $"unknown mode '{modeName}': use one of {string.Join(", ", Modes)}{Suggest(modeName, Modes)}");
                return null;
            }

            mode = (ConditionMode)at;
        }
        else if (parameter.Type is AnimatorParameterType.Trigger or AnimatorParameterType.Bool)
        {
            mode = parameter.Type == AnimatorParameterType.Trigger ? ConditionMode.Trigger : ConditionMode.True;
        }
        else
        {
            Error(path, $"missing field 'mode' for {TypeName(parameter.Type)} parameter '{name}': use {ModesFor(parameter.Type)}");
            return null;
        }

        if (!Fits(parameter.Type, mode))
        {
            Error(modePath, $"mode '{Modes[(int)mode]}' does not apply to {TypeName(parameter.Type)} parameter '{name}': use {ModesFor(parameter.Type)}");
            return null;
        }

        bool compares = mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual;
        bool hasValue = element.TryGetProperty("value", out var v);
        float threshold = 0f;
        int intThreshold = 0;
        string valuePath = Child(path, "value");
        if (compares && !hasValue)
        {
            Error(path, $"missing field 'value': the number '{name}' is compared with");
            return null;
        }

        if (!compares && hasValue)
        {
            Error(valuePath, $"mode '{Modes[(int)mode]}' takes no value");
            return null;
        }

        if (compares)
        {
            if (parameter.Type == AnimatorParameterType.Int)
            {
                if (Integer(v, valuePath) is not int n)
                {
                    return null;
                }

                intThreshold = n;
                threshold = n;
            }
            else if (Number(v, valuePath) is float f)
            {
                threshold = f;
            }
            else
            {
                return null;
            }
        }

        return new AnimatorCondition(index, name, mode, threshold, intThreshold);
    }

    private static bool Fits(AnimatorParameterType type, ConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool => mode is ConditionMode.True or ConditionMode.False,
        AnimatorParameterType.Trigger => mode == ConditionMode.Trigger,
        AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
        _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
    };

    private static string ModesFor(AnimatorParameterType type) => type switch
    {
        AnimatorParameterType.Bool => "true or false",
        AnimatorParameterType.Trigger => "trigger",
        AnimatorParameterType.Float => "greater or less",
        _ => "equals, notEqual, greater or less",
    };

    private static string TypeName(AnimatorParameterType type) => ParameterTypes[(int)type] switch
    {
        "int" => "an int",
        var t => "a " + t,
    };

    private int StateReference(string name, string where)
    {
        if (_stateIndex.TryGetValue(name, out int index))
        {
            return index;
        }

        Error(where, $"no state '{name}'{Suggest(name, _stateIndex.Keys)}");
        return -1;
    }

    private void CheckHashes()
    {
        // Game code may address names by their hash; two names sharing one would be indistinguishable.
        static void Check(AnimatorJson reader, IEnumerable<string> names, string what, string path)
        {
            var seen = new Dictionary<int, string>();
            foreach (string name in names)
            {
                int hash = Animator.StringToHash(name);
                if (seen.TryGetValue(hash, out string? other))
                {
                    reader.Error(Child(path, name), $"{what} '{name}' has the same hash as '{other}': rename one");
                }
                else
                {
                    seen[hash] = name;
                }
            }
        }

        Check(this, _parameters.Select(p => p.Name), "parameter", "$.parameters");
        Check(this, _stateIndex.Keys, "state", "$.states");
    }

    // Reading values ------------------------------------------------------------------------------------------

    private void Error(string where, string problem) => errors.Add(new ContentException(file, where, problem));

    private bool ExpectKind(JsonElement element, string path, JsonValueKind kind, string expected)
    {
        if (element.ValueKind == kind)
        {
            return true;
        }

        Error(path, $"expected {expected}, found {Describe(element)}");
        return false;
    }

    private void CheckKeys(JsonElement obj, string path, string[] known, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            string where = Child(path, property.Name);
            if (!seen.Add(property.Name))
            {
                Error(where, $"field '{property.Name}' appears more than once");
            }
            else if (Array.IndexOf(known, property.Name) < 0)
            {
                Error(where, $"no field '{property.Name}' on {what}{Suggest(property.Name, known)}");
            }
        }
    }

    private string? String(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }

        Error(where, $"expected a string, found {Describe(v)}");
        return null;
    }

    private float? Number(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            return (float)d;
        }

        Error(where, $"expected a number, found {Describe(v)}");
        return null;
    }

    private int? Integer(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
        {
            return n;
        }

        Error(where, $"expected a whole number, found {Describe(v)}");
        return null;
    }

    private bool? Bool(JsonElement v, string where)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Error(where, $"expected true or false, found {Describe(v)}");
        return null;
    }

    private static string DescribeTarget(string path) => path.Length == 0 ? "the object itself" : $"'{path}'";

    internal static string Child(string path, string key) =>
        key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
            ? $"{path}.{key}"
            : $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";

    private static string Index(string path, int index) => $"{path}[{index}]";

    private static string Format(float number) => number.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };

    /// <summary>" (did you mean 'x'?)" for the closest candidate, or nothing.</summary>
    internal static string Suggest(string wrong, IEnumerable<string> candidates) => Content.Suggest.DidYouMean(wrong, candidates);

}
