using System.Collections.Concurrent;
using Vexmire.Engine.Content;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Animation;

/// <summary>
/// A state machine for <see cref="Animator"/>s, loaded from <c>content/animators/NAME.json</c>: named states with
/// sprite frames, property tracks and events, parameters with defaults, and transitions between states. Content:
/// shared by every animator (and every world) that uses it, and never changed after load.
/// </summary>
/// <remarks>Every name a controller mentions is checked when it loads, so a transition to a missing state is a
/// content error, never a surprise when it first fires.</remarks>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _stateHash = [];
    private readonly Dictionary<int, int> _parameterHash = [];

    // Names that game code asked for and this controller lacks, so each is warned about once, not every frame.
    private readonly ConcurrentDictionary<(int Kind, string Name), byte> _warned = new();
    private readonly ConcurrentDictionary<(int Kind, int Id), byte> _warnedIds = new();

    internal AnimatorController(string name, AnimatorParameter[] parameters, AnimatorState[] states, int defaultState, AnimatorTransition[] anyState, TrackTarget[] targets)
    {
        Name = name;
        ParameterArray = parameters;
        StateArray = states;
        DefaultStateIndex = defaultState;
        AnyStateArray = anyState;
        Targets = targets;
        for (int i = 0; i < states.Length; i++)
        {
            _stateIndex[states[i].Name] = i;
            _stateHash.TryAdd(Animator.StringToHash(states[i].Name), i);
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            _parameterIndex[parameters[i].Name] = i;
            _parameterHash.TryAdd(Animator.StringToHash(parameters[i].Name), i);
        }

        HasFrames = states.Any(s => s.FrameArray.Length > 0);
    }

    /// <summary>The controller's name: its file name without the extension ("hero").</summary>
    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => ParameterArray;

    /// <summary>The states in file order.</summary>
    public IReadOnlyList<AnimatorState> States => StateArray;

    /// <summary>The state an animator starts in.</summary>
    public AnimatorState DefaultState => StateArray[DefaultStateIndex];

    /// <summary>Transitions tried from whatever state is playing, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateArray;

    internal AnimatorParameter[] ParameterArray { get; }

    internal AnimatorState[] StateArray { get; }

    internal int DefaultStateIndex { get; }

    internal AnimatorTransition[] AnyStateArray { get; }

    internal TrackTarget[] Targets { get; }

    internal bool HasFrames { get; }

    /// <summary>The state's index in <see cref="States"/>, or -1.</summary>
    public int IndexOfState(string name) => _stateIndex.GetValueOrDefault(name, -1);

    /// <summary>The parameter's index in <see cref="Parameters"/>, or -1.</summary>
    public int IndexOfParameter(string name) => _parameterIndex.GetValueOrDefault(name, -1);

    public AnimatorState? FindState(string name) => IndexOfState(name) is int i and >= 0 ? StateArray[i] : null;

    internal int IndexOfStateHash(int hash) => _stateHash.GetValueOrDefault(hash, -1);

    internal int IndexOfParameterHash(int hash) => _parameterHash.GetValueOrDefault(hash, -1);

    /// <summary>True the first time a given (kind, name) is reported.</summary>
    internal bool FirstWarning(int kind, string name) => _warned.TryAdd((kind, name), 0);

    /// <summary>True the first time a given (kind, id) is reported.</summary>
    internal bool FirstWarning(int kind, int id) => _warnedIds.TryAdd((kind, id), 0);

    /// <summary>Reads a controller from the text of a content file.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="file">The file as error messages name it, e.g. <c>animators/hero.json</c>.</param>
    /// <param name="name">The controller's name.</param>
    /// <param name="sprites">The sprite catalog that frame names must resolve in; null to leave frames unchecked.</param>
    /// <exception cref="ContentException">The first mistake; use the overload with an error list to see them all.</exception>
    public static AnimatorController Parse(string json, string file, string name, IReadOnlyDictionary<string, Sprite>? sprites = null)
    {
        var errors = new List<ContentException>();
        var controller = Parse(json, file, name, sprites, errors);
        if (controller is null || errors.Count > 0)
        {
            throw errors[0];
        }

        return controller;
    }

    /// <summary>Reads a controller, adding every mistake found to <paramref name="errors"/>. Returns null when there
    /// was any.</summary>
    public static AnimatorController? Parse(string json, string file, string name, IReadOnlyDictionary<string, Sprite>? sprites, List<ContentException> errors)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(errors);
        return new AnimatorJson(file, errors, sprites, null).Read(json, name);
    }

    /// <summary>Reads a controller against loaded content: frame names must be sprites of
    /// <paramref name="catalog"/> (when it holds any) and a state's <c>"clip"</c> a sprite clip registered there.
    /// Adds every mistake found to <paramref name="errors"/>; returns null when there was any.</summary>
    public static AnimatorController? Parse(string json, string file, string name, AssetCatalog catalog, List<ContentException> errors)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(errors);
        return new AnimatorJson(file, errors, catalog.Sprites.Count > 0 ? catalog.Sprites : null, catalog).Read(json, name);
    }

    public override string ToString() => $"AnimatorController '{Name}'";
}
