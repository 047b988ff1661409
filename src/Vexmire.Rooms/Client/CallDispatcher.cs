using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>
/// The methods the game has made callable over the network. A call runs only when its method is registered,
/// its arguments match the registered types exactly, its view exists and, for owner-only methods, the sender owns
/// the view. Anything else is dropped with a log line.
/// </summary>
public sealed class CallDispatcher
{
    private readonly Dictionary<string, Registration> _methods = new(StringComparer.Ordinal);
    private readonly Action<RoomsLogLevel, string> _log;

    internal CallDispatcher(Action<RoomsLogLevel, string> log) => _log = log;

    /// <summary>Makes a method callable.</summary>
    /// <param name="method">The method name on the wire.</param>
    /// <param name="handler">Runs the call.</param>
    /// <param name="access">Who may call it.</param>
    /// <param name="isStateCall">
    /// The call sets a state that the next call of the same method on the same object replaces (a facing, a health
    /// value): the server keeps only the latest buffered one. Leave false for calls that add up (points, damage).
    /// </param>
    /// <param name="parameters">The argument types, in order; none for a call without arguments.</param>
    public void Register(string method, NetworkCallHandler handler, CallAccess access, bool isStateCall, params NetValueKind[] parameters)
    {
        if (!TextRules.IsValidIdentifier(method))
        {
            throw new ArgumentException($"'{method}' is not a valid method name.", nameof(method));
        }

        if (parameters.Length > ProtocolLimits.MaxCallArguments)
        {
            throw new ArgumentException($"at most {ProtocolLimits.MaxCallArguments} arguments", nameof(parameters));
        }

        _methods[method] = new Registration(handler, access, isStateCall, [.. parameters]);
    }

    /// <summary>Makes a method callable by any member, with no state collapsing.</summary>
    public void Register(string method, NetworkCallHandler handler, params NetValueKind[] parameters) =>
        Register(method, handler, CallAccess.AnyMember, false, parameters);

    /// <summary>Whether a method is registered.</summary>
    public bool IsRegistered(string method) => _methods.ContainsKey(method);

    internal bool IsStateCall(string method) => _methods.TryGetValue(method, out var r) && r.IsStateCall;

    /// <summary>Checks and runs one call; false when it was dropped.</summary>
    internal bool Dispatch(NetworkView? view, int viewId, string method, int sender, IReadOnlyList<NetValue> arguments)
    {
        if (!_methods.TryGetValue(method, out var registration))
        {
            _log(RoomsLogLevel.Warning, $"dropped call '{method}' from actor {sender} on object {viewId}: no such networked method");
            return false;
        }

        if (view is null || !view.IsAlive)
        {
            _log(RoomsLogLevel.Warning, $"dropped call '{method}' from actor {sender}: object {viewId} does not exist");
            return false;
        }

        if (!Matches(registration.Parameters, arguments))
        {
            _log(RoomsLogLevel.Warning, $"dropped call '{method}' from actor {sender} on object {viewId}: arguments ({Describe(arguments)}) do not match ({string.Join(", ", registration.Parameters)})");
            return false;
        }

        if (registration.Access == CallAccess.OwnerOnly && sender != view.OwnerActorNumber)
        {
            _log(RoomsLogLevel.Warning, $"dropped call '{method}' from actor {sender} on object {viewId}: only its owner (actor {view.OwnerActorNumber}) may call it");
            return false;
        }

        try
        {
            registration.Handler(view, sender, arguments);
        }
        catch (Exception e)
        {
            _log(RoomsLogLevel.Error, $"call '{method}' on object {viewId} failed: {e}");
        }

        return true;
    }

    private static bool Matches(NetValueKind[] parameters, IReadOnlyList<NetValue> arguments)
    {
        if (parameters.Length != arguments.Count)
        {
            return false;
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            if (arguments[i].Kind != parameters[i])
            {
                return false;
            }
        }

        return true;
    }

    private static string Describe(IReadOnlyList<NetValue> arguments) => string.Join(", ", arguments.Select(a => a.Kind.ToString()));

    private sealed record Registration(NetworkCallHandler Handler, CallAccess Access, bool IsStateCall, NetValueKind[] Parameters);
}
