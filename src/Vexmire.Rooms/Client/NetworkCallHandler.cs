using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>Runs one networked call; the arguments have already been checked against the registered types.</summary>
/// <param name="view">The object the call was made on.</param>
/// <param name="senderActorNumber">The true sender, as stamped by the server (the local actor for local calls).</param>
/// <param name="arguments">The arguments, valid only during the call.</param>
public delegate void NetworkCallHandler(NetworkView view, int senderActorNumber, IReadOnlyList<NetValue> arguments);
