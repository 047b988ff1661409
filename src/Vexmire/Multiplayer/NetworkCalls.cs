using System.Reflection;
using Vexmire.Engine.Core;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Multiplayer;

/// <summary>
/// The operations of the game's components marked <see cref="NetworkCallAttribute"/>, registered with the room
/// client by name. A call arrives for a view; it runs on every component of that view's object that declares the
/// operation, once its arguments are inside their <see cref="NetBoundsAttribute"/> bounds.
/// </summary>
/// <remarks>One wire name is one operation: two components may both declare <c>Die</c>, but with the same
/// parameters and the same access, or registration fails and names both, since the server and the peers only
/// ever see the name.</remarks>
public sealed class NetworkCalls
{
    [ThreadStatic]
    private static int _sender;

    private readonly Dictionary<string, Operation> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), MethodInfo?> _perType = [];

    /// <summary>Collects the operations of the given component types.</summary>
    /// <exception cref="ArgumentException">An operation has a parameter type the wire cannot carry, or two
    /// components declare one name differently.</exception>
    public NetworkCalls(IEnumerable<Type> componentTypes)
    {
        foreach (var type in componentTypes)
        {
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.GetCustomAttribute<NetworkCallAttribute>() is not { } mark)
                {
                    continue;
                }

                var operation = Operation.Of(type, method, mark);
                if (_byName.TryGetValue(method.Name, out var known) && !known.SameShape(operation))
                {
                    throw new ArgumentException($"networked call '{method.Name}' is declared as {known} and as {operation}: one name must have one shape");
                }

                _byName.TryAdd(method.Name, operation);
                _perType[(type, method.Name)] = method;
            }
        }
    }

    /// <summary>The networked operations of every component of the game.</summary>
    public static NetworkCalls OfGame() =>
        new(typeof(NetworkCalls).Assembly.GetTypes().Where(static t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract));

    /// <summary>The actor number the room stamped on the call now running, as the server saw it; 0 while no call
    /// from the room runs (a call run here offline, or none at all).</summary>
    /// <remarks>An object that arbitrates for the room (the master's copy of a locker, say) reads who asked from
    /// here rather than from an argument, which any client could fill in as it pleased.</remarks>
    public static int Sender => _sender;

    /// <summary>The registered names.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>The rules the room server holds every call to, by name.</summary>
    public IReadOnlyDictionary<string, CallRule> Rules => _byName.ToDictionary(static p => p.Key, static p => p.Value.Rule, StringComparer.Ordinal);

    /// <summary>The wire types of a call's arguments, or null for a name nobody declares.</summary>
    public IReadOnlyList<NetValueKind>? Parameters(string name) => _byName.GetValueOrDefault(name)?.Kinds;

    /// <summary>Makes every operation callable through the client. Calls run on the object found by
    /// <paramref name="objectOf"/>.</summary>
    public void RegisterWith(RoomClient client, Func<NetworkView, SceneObject?> objectOf)
    {
        foreach (var (name, operation) in _byName)
        {
            client.Calls.Register(name, (view, sender, arguments) => Run(objectOf(view), name, operation, sender, arguments), operation.Access, operation.StateCall, [.. operation.Kinds]);
        }
    }

    /// <summary>Converts a call's arguments to wire values in the declared order.</summary>
    /// <exception cref="ArgumentException">The name is not registered or the arguments do not fit it.</exception>
    public NetValue[] Encode(string name, object?[] arguments)
    {
        if (!_byName.TryGetValue(name, out var operation))
        {
            throw new ArgumentException($"'{name}' is not a networked call; mark the operation [NetworkCall]");
        }

        if (arguments.Length != operation.Kinds.Length)
        {
            throw new ArgumentException($"networked call '{name}' takes {operation.Kinds.Length} arguments, not {arguments.Length}");
        }

        var values = new NetValue[arguments.Length];
        for (int i = 0; i < arguments.Length; i++)
        {
            values[i] = (operation.Kinds[i], arguments[i]) switch
            {
                (NetValueKind.Bool, bool b) => NetValue.FromBool(b),
                (NetValueKind.Int, int n) => NetValue.FromInt(n),
                (NetValueKind.Float, float f) => NetValue.FromFloat(f),
                (NetValueKind.String, string s) => NetValue.FromString(s),
                (NetValueKind.BoolArray, bool[] a) => NetValue.FromBoolArray(a),
                (NetValueKind.IntArray, int[] a) => NetValue.FromIntArray(a),
                _ => throw new ArgumentException($"argument {i + 1} of networked call '{name}' must be {operation.Kinds[i]}, not {arguments[i]?.GetType().Name ?? "null"}"),
            };
        }

        return values;
    }

    private void Run(SceneObject? target, string name, Operation operation, int sender, IReadOnlyList<NetValue> arguments)
    {
        if (target is null || !target.IsAlive)
        {
            return;
        }

        if (operation.OutOfBounds(arguments) is { } why)
        {
            Log.Warning($"network: dropped '{name}' from actor {sender} on '{target.Name}': {why}");
            return;
        }

        object?[]? decoded = null;
        foreach (var (component, method) in Declaring(target, name, this))
        {
            if (!component.IsAlive)
            {
                continue;
            }

            decoded ??= Operation.Decode(arguments);
            int outer = _sender;
            _sender = sender;
            try
            {
                method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, decoded, null);
            }
            catch (Exception e)
            {
                Log.Error($"network: '{name}' on '{target.Name}' failed: {e}");
            }
            finally
            {
                _sender = outer;
            }
        }
    }

    /// <summary>Runs an operation marked <see cref="NetworkCallAttribute"/> on every component of
    /// <paramref name="target"/> that declares it, here and now, as a call would run on this client.</summary>
    /// <remarks>The offline path of every networked call, so the single-player world pays one lookup per
    /// component type and name, not a reflection search per call.</remarks>
    internal static void RunLocally(SceneObject target, string name, object?[] arguments)
    {
        foreach (var (component, method) in Declaring(target, name, null))
        {
            if (component.IsAlive)
            {
                method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, arguments, null);
            }
        }
    }

    /// <summary>The components of <paramref name="target"/> that declare <paramref name="name"/>, as they are now:
    /// a handler may add or remove components, and those it adds are not called. Nearly always one, which costs
    /// no list.</summary>
    /// <param name="calls">The registered operations to look in; none for the offline path.</param>
    private static Declared Declaring(SceneObject target, string name, NetworkCalls? calls)
    {
        var components = target.Components;
        var found = default(Declared);
        for (int i = 0; i < components.Count; i++)
        {
            var type = components[i].GetType();
            if ((calls is null ? OfflineMethodOf(type, name) : calls.MethodOf(type, name)) is { } method)
            {
                found = found.With(components[i], method);
            }
        }

        return found;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> OfflineMethods = new();

    private static MethodInfo? OfflineMethodOf(Type type, string name) =>
        OfflineMethods.GetOrAdd((type, name), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is { } method
                && method.GetCustomAttributes(typeof(NetworkCallAttribute), true).Length > 0 ? method : null);

    /// <summary>A few (component, operation) pairs: the first held inline, any more in a list.</summary>
    private readonly struct Declared
    {
        private readonly Component? _first;
        private readonly MethodInfo? _firstMethod;
        private readonly List<(Component, MethodInfo)>? _more;

        private Declared(Component first, MethodInfo firstMethod, List<(Component, MethodInfo)>? more) =>
            (_first, _firstMethod, _more) = (first, firstMethod, more);

        public Declared With(Component component, MethodInfo method)
        {
            if (_first is null)
            {
                return new Declared(component, method, null);
            }

            var more = _more ?? [];
            more.Add((component, method));
            return new Declared(_first, _firstMethod!, more);
        }

        public Enumerator GetEnumerator() => new(this);

        public struct Enumerator(Declared declared)
        {
            private int _index = -1;

            public readonly (Component, MethodInfo) Current => _index == 0 ? (declared._first!, declared._firstMethod!) : declared._more![_index - 1];

            public bool MoveNext() => declared._first is not null && ++_index <= (declared._more?.Count ?? 0);
        }
    }

    private MethodInfo? MethodOf(Type type, string name)
    {
        if (_perType.TryGetValue((type, name), out var method))
        {
            return method;
        }

        // A subclass of a declaring component runs its base's operation.
        method = type.BaseType is { } parent && parent != typeof(Component) ? MethodOf(parent, name) : null;
        _perType[(type, name)] = method;
        return method;
    }

    private sealed record Operation(string Name, NetValueKind[] Kinds, (double Min, double Max)?[] Bounds, CallAccess Access, bool StateCall, string[] Supersedes)
    {
        public static Operation Of(Type type, MethodInfo method, NetworkCallAttribute mark)
        {
            var parameters = method.GetParameters();
            var kinds = new NetValueKind[parameters.Length];
            var bounds = new (double, double)?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                kinds[i] = KindOf(parameters[i].ParameterType)
                    ?? throw new ArgumentException($"{type.Name}.{method.Name}: parameter '{parameters[i].Name}' is {parameters[i].ParameterType.Name}; a networked call carries bool, int, float, string, bool[] or int[]");
                if (parameters[i].GetCustomAttribute<NetBoundsAttribute>() is { } b)
                {
                    bounds[i] = (b.Min, b.Max);
                }
            }

            return new Operation($"{type.Name}.{method.Name}", kinds, bounds, mark.Access, mark.StateCall, mark.Supersedes);
        }

        public bool SameShape(Operation other) =>
            Kinds.AsSpan().SequenceEqual(other.Kinds) && Bounds.AsSpan().SequenceEqual(other.Bounds) && Access == other.Access && StateCall == other.StateCall
            && Supersedes.AsSpan().SequenceEqual(other.Supersedes);

        public CallRule Rule { get; } = new(Access == CallAccess.OwnerOnly, Kinds, Bounds, StateCall, Supersedes);

        public string? OutOfBounds(IReadOnlyList<NetValue> arguments) => Rule.Check(arguments);

        public static object?[] Decode(IReadOnlyList<NetValue> arguments)
        {
            var values = new object?[arguments.Count];
            for (int i = 0; i < values.Length; i++)
            {
                var a = arguments[i];
                values[i] = a.Kind switch
                {
                    NetValueKind.Bool => a.AsBool,
                    NetValueKind.Int => a.AsInt,
                    NetValueKind.Float => a.AsFloat,
                    NetValueKind.String => a.AsString,
                    // Each component gets the arrays as sent; copies keep one handler from changing another's.
                    NetValueKind.BoolArray => a.AsBoolArray!.ToArray(),
                    NetValueKind.IntArray => a.AsIntArray!.ToArray(),
                    _ => null,
                };
            }

            return values;
        }

        public override string ToString() =>
            $"{Name}({string.Join(", ", Kinds)}; {Access}{(StateCall ? ", state" : string.Empty)})";

        private static NetValueKind? KindOf(Type type) =>
            type == typeof(bool) ? NetValueKind.Bool
            : type == typeof(int) ? NetValueKind.Int
            : type == typeof(float) ? NetValueKind.Float
            : type == typeof(string) ? NetValueKind.String
            : type == typeof(bool[]) ? NetValueKind.BoolArray
            : type == typeof(int[]) ? NetValueKind.IntArray
            : null;
    }
}
