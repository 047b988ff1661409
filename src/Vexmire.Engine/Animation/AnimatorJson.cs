/*
 * Turns the text of one controller file into an AnimatorController, or null when the text can't be
 * used or the reader has failed. The constructor wires the track, transition and state readers to
 * one shared ContentJson and to the parameter and state tables kept here. Read parses the text,
 * and ReadRoot fills those tables in order: parameters, state names, state bodies, default state,
 * then any-state transitions. CheckHashes runs last, before the decision to build. The tables are
 * never cleared, so an instance serves one Read.
 */
using System.Text.Json;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using static Vexmire.Engine.Content.ContentJson;

namespace Vexmire.Engine.Animation;

/// <summary>
/// Reads an animator controller file, recording every mistake with its JSON path instead of stopping at the first,
/// so one content check lists everything wrong with a file. The format is described in docs/animation/FORMAT.md.
/// This reads the root and the parameters; states, transitions and tracks each have their own reader.
/// </summary>
internal sealed class AnimatorJson
{
    private static readonly string[] RootFields = ["defaultState", "parameters", "states", "anyState"];
    private static readonly string[] ParameterFields = ["type", "default"];

    /// <summary>By <see cref="AnimatorParameterType"/>, as content writes them.</summary>
    internal static readonly string[] ParameterTypes = ["float", "int", "bool", "trigger"];

    private readonly ContentJson _reader;
    /// <summary>
    /// Filled in place during the read. The transition reader holds this same list and the two
    /// dictionaries below, so replacing one with a new object would leave it looking at a stale
    /// table.
    /// </summary>
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly AnimatorTrackJson _tracks;
    private readonly AnimatorTransitionJson _transitions;
    private readonly AnimatorStateJson _states;

    public AnimatorJson(string file, List<ContentException> errors, IReadOnlyDictionary<string, Sprite>? sprites, AssetCatalog? catalog)
    {
        _reader = new ContentJson(file, errors);
        _tracks = new AnimatorTrackJson(_reader);
        // The tables are still empty here; ReadParameter and ReadRoot fill them before the first
        // transition is read.
        _transitions = new AnimatorTransitionJson(_reader, _parameters, _parameterIndex, _stateIndex);
        _states = new AnimatorStateJson(_reader, sprites, catalog, _tracks, _transitions);
    }

    public AnimatorController? Read(string json, string name)
    {
        // The JsonElements gathered in ReadRoot are views into this document and stop working once
        // it is disposed, so nothing built from them may keep one.
        using var document = _reader.Parse(json);
        return document is null ? null : ReadRoot(document.RootElement, name);
    }

    private AnimatorController? ReadRoot(JsonElement root, string name)
    {
        const string path = "$";
        // TryGetProperty throws on anything but an object, so a root of another kind ends the read
        // here.
        if (!_reader.Expect(root, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        _reader.CheckKeys(root, path, RootFields, "an animator controller");

        // Parameters may be left out. They come before the states because transitions refer to
        // them by index.
        if (root.TryGetProperty("parameters", out var parameters) && _reader.Expect(parameters, Child(path, "parameters"), JsonValueKind.Object, "an object"))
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
            _reader.Error(path, "missing field 'states': a controller needs at least one state");
        }
        else if (_reader.Expect(states, statesPath, JsonValueKind.Object, "an object"))
        {
            foreach (var s in states.EnumerateObject())
            {
                string where = Child(statesPath, s.Name);
                if (s.Name.Length == 0)
                {
                    // No continue here: the unnamed state still joins stateElements, so its body
                    // is checked too, but it gets no entry in _stateIndex.
                    _reader.Error(where, "a state needs a name");
                }
                else if (!_stateIndex.TryAdd(s.Name, stateElements.Count))
                {
                    _reader.Error(where, $"state '{s.Name}' appears more than once");
                    continue;
                }

                stateElements.Add((s.Name, s.Value, where));
            }

            if (stateElements.Count == 0)
            {
                _reader.Error(statesPath, "a controller needs at least one state");
            }
        }

        var stateList = new AnimatorState[stateElements.Count];
        for (int i = 0; i < stateElements.Count; i++)
        {
            stateList[i] = _states.Read(stateElements[i].Name, i, stateElements[i].Element, stateElements[i].Path);
        }

        // Without a defaultState field, the first state in the file is the default.
        int defaultState = 0;
        if (root.TryGetProperty("defaultState", out var def))
        {
            string where = Child(path, "defaultState");
            if (_reader.String(def, where) is string d)
            {
                defaultState = _transitions.StateReference(d, where);
            }
        }

        var any = new List<AnimatorTransition>();
        if (root.TryGetProperty("anyState", out var anyState))
        {
            _transitions.ReadAll(anyState, Child(path, "anyState"), any, fromAnyState: true);
        }

        // Must come before the test of Failed, since a hash collision is itself an error that has
        // to stop the controller from being built.
        CheckHashes();
        if (_reader.Failed || stateList.Length == 0)
        {
            return null;
        }

        // Targets is copied only now, after the state reader, which was given _tracks, has gone
        // through the states.
        return new AnimatorController(name, [.. _parameters], stateList, Math.Max(0, defaultState), [.. any], [.. _tracks.Targets]);
    }

    private void ReadParameter(string name, JsonElement element, string path)
    {
        if (name.Length == 0)
        {
            _reader.Error(path, "a parameter needs a name");
            return;
        }

        // A parameter is its type's name, or an object with the type and a default.
        JsonElement type = element;
        JsonElement defaultValue = default;
        bool hasDefault = false;
        // In the short form the parameter's own value is the type, so errors point at the
        // parameter; in the object form they point at its "type" field.
        string typePath = path;
        if (element.ValueKind == JsonValueKind.Object)
        {
            _reader.CheckKeys(element, path, ParameterFields, "a parameter");
            typePath = Child(path, "type");
            if (!element.TryGetProperty("type", out type))
            {
                _reader.Error(path, $"missing field 'type': one of {string.Join(", ", ParameterTypes)}");
                return;
            }

            hasDefault = element.TryGetProperty("default", out defaultValue);
        }
        else if (element.ValueKind != JsonValueKind.String)
        {
            _reader.Error(path, $"expected a type name or an object, found {Describe(element)}");
            return;
        }

        if (_reader.OneOf(type, typePath, "parameter type", ParameterTypes) is not int typeIndex)
        {
            return;
        }

        // The position in ParameterTypes is cast straight to the enum, so both must keep the same
        // order: "int" is at 1 and becomes the member with value 1.
        var kind = (AnimatorParameterType)typeIndex;

        float f = 0f;
        int n = 0;
        bool b = false;
        if (hasDefault)
        {
            string where = Child(path, "default");
            switch (kind)
            {
                case AnimatorParameterType.Float:
                    // A default that can't be read falls back to zero, and the parameter is still
                    // registered below, so transitions can find its name.
                    f = _reader.Number(defaultValue, where) ?? 0f;
                    break;
                case AnimatorParameterType.Int:
                    n = _reader.Integer(defaultValue, where) ?? 0;
                    break;
                case AnimatorParameterType.Bool:
                    b = _reader.Bool(defaultValue, where) ?? false;
                    break;
                default:
                    _reader.Error(where, "a trigger has no default: it starts cleared");
                    break;
            }
        }

        // The index is taken before the Add, so it equals the parameter's slot in the finished
        // array.
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, kind, f, n, b));
    }

    /// <summary>
    /// Goes through _parameters rather than the keys of _parameterIndex, so a parameter name
    /// written twice is caught here as well: the second "speed" hashes like the first and is
    /// reported. Repeated state names never reach this check, as ReadRoot reports them and
    /// _stateIndex holds each name once.
    /// </summary>
    private void CheckHashes()
    {
        // Game code may address names by their hash; two names sharing one would be indistinguishable.
        static void Check(ContentJson reader, IEnumerable<string> names, string what, string path)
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
                    // Only the first name with a given hash is kept, so each later one is reported
                    // against that first name.
                    seen[hash] = name;
                }
            }
        }

        Check(_reader, _parameters.Select(p => p.Name), "parameter", "$.parameters");
        Check(_reader, _stateIndex.Keys, "state", "$.states");
    }
}
