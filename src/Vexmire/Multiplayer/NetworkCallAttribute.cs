using Vexmire.Rooms.Client;

namespace Vexmire.Multiplayer;

/// <summary>Marks a component operation that other clients may run by name on this object's copy.</summary>
/// <remarks>The wire name is the method's name. Parameters may be bool, int, float, string, bool[] and int[];
/// bound the ones a peer could abuse with <see cref="NetBoundsAttribute"/>.</remarks>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NetworkCallAttribute(CallAccess access = CallAccess.AnyMember) : Attribute
{
    /// <summary>Who may call it: a character's own state is announced by its owner only.</summary>
    public CallAccess Access { get; } = access;

    /// <summary>The call sets a state that its next call replaces, so a late joiner needs only the latest.</summary>
    public bool StateCall { get; init; }

    /// <summary>Buffered calls on the same object that this one makes moot for a late joiner, by name: the room drops
    /// them as this one is buffered. Only for a state the caller announces again after every call it supersedes
    /// has reached it, or a late joiner misses the ones that were on their way.</summary>
    public string[] Supersedes { get; init; } = [];
}
