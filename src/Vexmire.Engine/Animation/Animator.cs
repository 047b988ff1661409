using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: shows the current state's sprite frames on the object's
/// <see cref="SpriteRenderer"/> (or UI <see cref="UI.Image"/>), drives the state's property tracks, fires its events and takes transitions as the
/// parameters allow. States and parameters are addressed by name (or by <see cref="StringToHash"/>); a name the
/// controller lacks is warned about once and otherwise ignored, so game code never fails on a content slip.
/// </summary>
/// <remarks>
/// The world ticks animators once per frame after <see cref="IUpdate.OnUpdate"/>, the timed sequences and the
/// invocations, before <see cref="ILateUpdate.OnLateUpdate"/>, in creation order; a
/// <see cref="AnimatorUpdateMode.RealTime"/> animator runs on the real clock and keeps going at time scale 0.
/// One tick: the state's time advances by the frame time × <see cref="Speed"/>; the events passed fire; the first
/// transition whose conditions hold is taken (from any state first, then the state's own); the pose is applied.
/// Like the objects it animates, an animator starts over in its default state with default parameters when it is
/// switched back on after being disabled or deactivated, unless <see cref="KeepStateOnDisable"/>.
/// </remarks>
public sealed class Animator : Component, ICreated, IEnabledListener
{
    private const int MaxPassesPerTick = 16;

    // Frame times are floats summed into a double: 3 × 0.1f falls just short of 0.3f. Moments this close to a tick
    // count as reached, so a 0.3 s state ends after three 0.1 s frames, not four.
    private const double Tolerance = 1e-5;

    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private Vector2[] _applied = [];
    private TrackBinding[]? _bindings;
    private ISpriteShown? _renderer;
    private int _state = -1;
    private double _time;
    private bool _entering;
    private int _frame = -1;
    private int _serial;
    private bool _registered;
    private bool _wasDisabled;
    private bool _warnedNoController;

    /// <summary>The controller played. Setting it starts its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value))
            {
                return;
            }

            _controller = value;
            _bindings = null;
            _renderer = null;
            _applied = value is null ? [] : new Vector2[value.Targets.Length];
            ResetToDefault();
        }
    }

    /// <summary>How fast time runs for this animator: 1 is normal, 0 pauses it (transitions are still tested).
    /// Negative speeds count as 0.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.GameTime;

    /// <summary>Keep the state and parameters when switched off and on again, instead of starting over.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>The state playing, or null without a controller.</summary>
    public AnimatorState? CurrentState => _controller is not null && _state >= 0 ? _controller.StateArray[_state] : null;

    /// <summary>The name of the state playing, or null without a controller.</summary>
    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>The time in the current state as a fraction of one pass: 0 at the start, 1 at the end of the first
    /// pass, 2.5 in the middle of a looping state's third. A state without length reads 1.</summary>
    public float NormalizedTime
    {
        get
        {
            var state = CurrentState;
            if (state is null)
            {
                return 0f;
            }

            return state.Length > 0f ? (float)(_time / state.Length) : 1f;
        }
    }

    /// <summary>Seconds spent in the current state, at <see cref="Speed"/>.</summary>
    public float StateTime => (float)_time;

    /// <summary>Whether the state named <paramref name="stateName"/> is playing.</summary>
    public bool IsInState(string stateName) => CurrentState is { } state && state.Name == stateName;

    /// <summary>Whether the controller has a parameter of this name.</summary>
    public bool HasParameter(string name) => _controller is not null && _controller.IndexOfParameter(name) >= 0;

    /// <summary>The id of a state or parameter name for the id-taking overloads; stable across runs.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return unchecked((int)hash);
    }

    // Playing -------------------------------------------------------------------------------------------------

    /// <summary>Switches to the state <paramref name="stateName"/>. A state already playing goes on undisturbed, so
    /// asking for it every frame is fine; give <paramref name="normalizedTime"/> (0 = its start) to jump within it,
    /// or to restart it.</summary>
    public void Play(string stateName, float normalizedTime = float.NaN)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (Ready() is not { } c)
        {
            return;
        }

        int index = c.IndexOfState(stateName);
        if (index < 0)
        {
            if (c.FirstWarning(WarnState, stateName))
            {
                Log.Warning($"'{SafeName}': animator '{c.Name}' has no state '{stateName}'");
            }

            return;
        }

        PlayIndex(index, normalizedTime);
    }

    /// <summary><see cref="Play(string, float)"/> by the state name's <see cref="StringToHash"/>.</summary>
    public void Play(int stateHash, float normalizedTime = float.NaN)
    {
        if (Ready() is not { } c)
        {
            return;
        }

        int index = c.IndexOfStateHash(stateHash);
        if (index < 0)
        {
            if (c.FirstWarning(WarnStateHash, stateHash))
            {
                Log.Warning($"'{SafeName}': animator '{c.Name}' has no state with id {stateHash}");
            }

            return;
        }

        PlayIndex(index, normalizedTime);
    }

    private void PlayIndex(int index, float normalizedTime)
    {
        if (float.IsNaN(normalizedTime))
        {
            if (index != _state)
            {
                Enter(index, 0f);
            }

            return;
        }

        Enter(index, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Finds the targets of the controller's tracks again: after children were added, renamed or replaced.
    /// Otherwise they are found once, at the first tick.</summary>
    public void Rebind()
    {
        _bindings = null;
        _renderer = null;
        _frame = -1;
    }

    // Parameters ----------------------------------------------------------------------------------------------

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = true;
        }
    }

    public void SetTrigger(int id)
    {
        int i = Parameter(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = true;
        }
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = false;
        }
    }

    public void ResetTrigger(int id)
    {
        int i = Parameter(id, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = false;
        }
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            _bools[i] = value;
        }
    }

    public void SetBool(int id, bool value)
    {
        int i = Parameter(id, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            _bools[i] = value;
        }
    }

    /// <summary>A bool parameter's value, or whether a trigger is set; false for an unknown name.</summary>
    public bool GetBool(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Bool, orTrigger: true);
        return i >= 0 && _bools[i];
    }

    public bool GetBool(int id)
    {
        int i = Parameter(id, AnimatorParameterType.Bool, orTrigger: true);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    public void SetFloat(int id, float value)
    {
        int i = Parameter(id, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    /// <summary>A float parameter's value; 0 for an unknown name.</summary>
    public float GetFloat(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public float GetFloat(int id)
    {
        int i = Parameter(id, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        int i = Parameter(id, AnimatorParameterType.Int);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    /// <summary>An int parameter's value; 0 for an unknown name.</summary>
    public int GetInteger(string name)
    {
        int i = Parameter(name, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public int GetInteger(int id)
    {
        int i = Parameter(id, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    private const int WarnState = 0;
    private const int WarnParameter = 1;
    private const int WarnType = 2;
    private const int WarnTarget = 3;
    private const int WarnReceiver = 4;
    private const int WarnStateHash = 5;
    private const int WarnParameterHash = 6;

    private AnimatorController? Ready()
    {
        if (_controller is null && !_warnedNoController)
        {
            _warnedNoController = true;
            Log.Warning($"'{SafeName}': the animator has no controller");
        }

        return _controller;
    }

    private int Parameter(string name, AnimatorParameterType type, bool orTrigger = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Ready() is not { } c)
        {
            return -1;
        }

        int i = c.IndexOfParameter(name);
        if (i < 0)
        {
            if (c.FirstWarning(WarnParameter, name))
            {
                Log.Warning($"'{SafeName}': animator '{c.Name}' has no parameter '{name}'");
            }

            return -1;
        }

        return CheckType(c, i, type, orTrigger);
    }

    private int Parameter(int id, AnimatorParameterType type, bool orTrigger = false)
    {
        if (Ready() is not { } c)
        {
            return -1;
        }

        int i = c.IndexOfParameterHash(id);
        if (i < 0)
        {
            if (c.FirstWarning(WarnParameterHash, id))
            {
                Log.Warning($"'{SafeName}': animator '{c.Name}' has no parameter with id {id}");
            }

            return -1;
        }

        return CheckType(c, i, type, orTrigger);
    }

    private int CheckType(AnimatorController c, int i, AnimatorParameterType type, bool orTrigger)
    {
        var parameter = c.ParameterArray[i];
        if (parameter.Type == type || (orTrigger && parameter.Type == AnimatorParameterType.Trigger))
        {
            return i;
        }

        if (c.FirstWarning(WarnType, parameter.Name))
        {
            Log.Warning($"'{SafeName}': parameter '{parameter.Name}' of animator '{c.Name}' is a {parameter.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
        }

        return -1;
    }

    // Lifecycle -----------------------------------------------------------------------------------------------

    void ICreated.OnCreated()
    {
        if (!_registered)
        {
            _registered = true;
            AnimatorSystem.For(World).Add(this);
        }
    }

    void IEnabledListener.OnEnabled()
    {
        if (_wasDisabled && !KeepStateOnDisable)
        {
            ResetToDefault();
        }

        _wasDisabled = false;
    }

    void IEnabledListener.OnDisabled() => _wasDisabled = true;

    private protected override void OnCloned()
    {
        // The copy animates its own tree: it binds afresh, registers itself when created, and owns its values.
        _bindings = null;
        _renderer = null;
        _registered = false;
        _wasDisabled = false;
        _floats = (float[])_floats.Clone();
        _ints = (int[])_ints.Clone();
        _bools = (bool[])_bools.Clone();
        _applied = (Vector2[])_applied.Clone();
    }

    private void ResetToDefault()
    {
        var c = _controller;
        if (c is null)
        {
            _state = -1;
            _floats = [];
            _ints = [];
            _bools = [];
            return;
        }

        int n = c.ParameterArray.Length;
        if (_floats.Length != n)
        {
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
        }

        for (int i = 0; i < n; i++)
        {
            var p = c.ParameterArray[i];
            _floats[i] = p.DefaultFloat;
            _ints[i] = p.DefaultInt;
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        }

        Enter(c.DefaultStateIndex, 0f);
    }

    private void Enter(int index, float normalizedTime)
    {
        _state = index;
        _time = normalizedTime * (double)_controller!.StateArray[index].Length;
        _entering = true;
        _frame = -1;
        _serial++;
    }

    // The tick ------------------------------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="deltaSeconds"/> of this animator's clock (before <see cref="Speed"/>).</summary>
    internal void Tick(float deltaSeconds)
    {
        var c = _controller;
        if (c is null || _state < 0)
        {
            return;
        }

        if (_bindings is null)
        {
            Bind(c);
        }

        var state = c.StateArray[_state];
        float speed = float.IsFinite(Speed) && Speed > 0f ? Speed : 0f;
        double from = _time;
        double to = from + ((double)Math.Max(0f, deltaSeconds) * speed);
        bool fromStart = _entering;
        _entering = false;
        _time = to;
        int serial = _serial;

        if (state.EventArray.Length > 0)
        {
            FireEvents(c, state, from, to, fromStart, serial);
            if (!IsActiveAndEnabled || !ReferenceEquals(_controller, c))
            {
                return;
            }
        }

        if (serial == _serial && FindTransition(c, state, from, to, fromStart) is { } transition)
        {
            foreach (var condition in transition.ConditionArray)
            {
                if (condition.Mode == ConditionMode.Trigger)
                {
                    _bools[condition.ParameterIndex] = false;
                }
            }

            Enter(transition.Destination, 0f);
        }

        ApplyPose(c);
    }

    private void FireEvents(AnimatorController c, AnimatorState state, double from, double to, bool fromStart, int serial)
    {
        var events = state.EventArray;
        double length = state.Length;
        if (length <= 0)
        {
            // A state without length has all its events at its start, reached once on entering it.
            if (fromStart)
            {
                foreach (var e in events)
                {
                    if (!Fire(c, e, serial))
                    {
                        return;
                    }
                }
            }

            return;
        }

        // Event times repeat once per pass of a looping state; a hold state has one pass. The pass start is computed
        // as pass × length every time, so an event on a pass boundary lands on the same number in both ticks that
        // touch it, and the same tolerance on both sides of a tick makes it fire in exactly one of them.
        long lastPass = state.Loop ? (long)Math.Floor((to + Tolerance) / length) : 0;
        long pass = state.Loop ? Math.Max(0, (long)Math.Floor(from / length) - 1) : 0;
        if (lastPass - pass > MaxPassesPerTick)
        {
            pass = lastPass - MaxPassesPerTick;
        }

        for (; pass <= lastPass; pass++)
        {
            double start = pass * length;
            foreach (var e in events)
            {
                double at = start + e.Time;
                if (at - Tolerance > to)
                {
                    break;
                }

                if (at - Tolerance > from || (fromStart && at >= from))
                {
                    if (!Fire(c, e, serial))
                    {
                        return;
                    }
                }
            }
        }
    }

    /// <summary>Calls one event; false when the call changed the state or switched the animator off, which ends
    /// the rest of this tick's events.</summary>
    private bool Fire(AnimatorController c, AnimationEvent e, int serial)
    {
        if (gameObject.SendMessage(e.Function, e.Argument) == 0 && c.FirstWarning(WarnReceiver, e.Function))
        {
            Log.Warning($"'{SafeName}': no component takes the animation event '{e.Function}' of animator '{c.Name}'");
        }

        return serial == _serial && IsActiveAndEnabled && ReferenceEquals(_controller, c);
    }

    private AnimatorTransition? FindTransition(AnimatorController c, AnimatorState state, double from, double to, bool fromStart)
    {
        foreach (var t in c.AnyStateArray)
        {
            if ((t.Destination != _state || t.CanTransitionToSelf) && Allows(c, state, t, from, to, fromStart))
            {
                return t;
            }
        }

        foreach (var t in state.TransitionArray)
        {
            if (Allows(c, state, t, from, to, fromStart))
            {
                return t;
            }
        }

        return null;
    }

    private bool Allows(AnimatorController c, AnimatorState state, AnimatorTransition t, double from, double to, bool fromStart)
    {
        if (t.HasExitTime && !ExitReached(state, t.ExitTime, from, to, fromStart))
        {
            return false;
        }

        foreach (var condition in t.ConditionArray)
        {
            if (!Holds(c, condition))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether this tick reached the exit time: a hold state stays past it once there; a looping state
    /// passes it once per pass.</summary>
    private static bool ExitReached(AnimatorState state, float exitTime, double from, double to, bool fromStart)
    {
        double length = state.Length;
        if (length <= 0)
        {
            return true;
        }

        double a = (from + Tolerance) / length;
        double b = (to + Tolerance) / length;
        if (!state.Loop)
        {
            return b >= exitTime;
        }

        double point = exitTime + Math.Max(0, Math.Ceiling(a - exitTime));
        if (point <= a && !fromStart)
        {
            point += 1;
        }

        return point <= b;
    }

    private bool Holds(AnimatorController c, AnimatorCondition condition)
    {
        int i = condition.ParameterIndex;
        bool isInt = c.ParameterArray[i].Type == AnimatorParameterType.Int;
        return condition.Mode switch
        {
            ConditionMode.True or ConditionMode.Trigger => _bools[i],
            ConditionMode.False => !_bools[i],
            ConditionMode.Greater => isInt ? _ints[i] > condition.IntThreshold : _floats[i] > condition.Threshold,
            ConditionMode.Less => isInt ? _ints[i] < condition.IntThreshold : _floats[i] < condition.Threshold,
            ConditionMode.Equals => _ints[i] == condition.IntThreshold,
            ConditionMode.NotEqual => _ints[i] != condition.IntThreshold,
            _ => false,
        };
    }

    private void ApplyPose(AnimatorController c)
    {
        var state = c.StateArray[_state];
        double length = state.Length;
        double local = length <= 0 ? 0
            : state.Loop ? Math.Max(0, _time - (Math.Floor((_time + Tolerance) / length) * length))
            : Math.Min(_time, length);

        var frames = state.FrameArray;
        if (frames.Length > 0 && _renderer is Component { IsAlive: true })
        {
            int frame = Math.Clamp((int)Math.Floor((local * state.FramesPerSecond) + 1e-6), 0, frames.Length - 1);
            if (frame != _frame)
            {
                _frame = frame;
                if (frames[frame] is { } sprite)
                {
                    _renderer.Sprite = sprite;
                }
            }
        }

        var bindings = _bindings!;
        var value = default(Vector4Value);
        foreach (var track in state.TrackArray)
        {
            var binding = bindings[track.TargetIndex];
            var target = binding.Object;
            if (target is null || !target.IsAlive)
            {
                continue;
            }

            track.Evaluate((float)local, ref value);
            switch (track.Property)
            {
                case TrackProperty.Position:
                    {
                        ref var applied = ref _applied[track.TargetIndex];
                        var delta = new Vector2(value.X - applied.X, value.Y - applied.Y);
                        applied = new Vector2(value.X, value.Y);
                        // UI widgets are placed by their rect, not their transform: a sliding panel moves its
                        // anchored position, in canvas units.
                        if (target.GetComponent<UI.RectTransform>() is { } rect)
                        {
                            rect.AnchoredPosition += delta;
                            break;
                        }

                        var t = target.Transform;
                        var p = t.LocalPosition;
                        t.LocalPosition = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
                        break;
                    }

                case TrackProperty.Scale:
                    {
                        var t = target.Transform;
                        t.LocalScale = new Vector3(value.X, value.Y, t.LocalScale.Z);
                        break;
                    }

                case TrackProperty.Color:
                    foreach (var colored in binding.Colored)
                    {
                        if (colored is not EngineObject { IsAlive: false })
                        {
                            colored.Color = new Color(value.X, value.Y, value.Z, value.W);
                        }
                    }

                    break;
                case TrackProperty.Alpha:
                    foreach (var colored in binding.Colored)
                    {
                        if (colored is not EngineObject { IsAlive: false })
                        {
                            colored.Color = colored.Color with { A = value.X };
                        }
                    }

                    break;
                case TrackProperty.Active:
                    {
                        bool on = value.X >= 0.5f;
                        if (target.ActiveSelf != on)
                        {
                            target.SetActive(on);
                        }

                        break;
                    }

                case TrackProperty.Fill:
                    if (binding.Fillable is { } fillable && fillable is not EngineObject { IsAlive: false })
                    {
                        fillable.FillAmount = value.X;
                    }

                    break;
            }
        }
    }

    private void Bind(AnimatorController c)
    {
        if (c.HasFrames)
        {
            // A sprite renderer first; a UI image (a preview in a menu) otherwise.
            _renderer = GetComponent<SpriteRenderer>() ?? (ISpriteShown?)GetComponent<UI.Image>();
            if (_renderer is null && c.FirstWarning(WarnTarget, ""))
            {
                Log.Warning($"'{SafeName}': animator '{c.Name}' has sprite frames but the object has no SpriteRenderer or Image");
            }
        }

        var targets = c.Targets;
        var bindings = new TrackBinding[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            var binding = new TrackBinding();
            bindings[i] = binding;
            var obj = target.Path.Length == 0 ? gameObject : transform.Find(target.Path)?.SceneObject;
            if (obj is null)
            {
                if (c.FirstWarning(WarnTarget, target.Path))
                {
                    Log.Warning($"'{SafeName}': animator '{c.Name}' animates '{target.Path}', which is not among the object's children");
                }

                continue;
            }

            binding.Object = obj;
            if (target.Kind == TrackProperty.Color)
            {
                binding.Colored = [.. obj.GetComponents<IColored>()];
                if (binding.Colored.Length == 0 && c.FirstWarning(WarnTarget, target.Path + "#color"))
                {
                    Log.Warning($"'{SafeName}': animator '{c.Name}' tints '{obj.Name}', which has nothing coloured");
                }
            }
            else if (target.Kind == TrackProperty.Fill)
            {
                binding.Fillable = obj.GetComponent<IFillable>();
                if (binding.Fillable is null && c.FirstWarning(WarnTarget, target.Path + "#fill"))
                {
                    Log.Warning($"'{SafeName}': animator '{c.Name}' fills '{obj.Name}', which has nothing to fill");
                }
            }
        }

        _bindings = bindings;
    }

    /// <summary>What one track target resolved to on this animator's object.</summary>
    private sealed class TrackBinding
    {
        public SceneObject? Object;
        public IColored[] Colored = [];
        public IFillable? Fillable;
    }
}
