namespace Vexmire.Rooms.Server;

/// <summary>One item of a connection's send queue: a message, or the replay of a room joined, read from the room's buffer as it goes.</summary>
internal readonly record struct Outgoing(byte[]? Message, ReplayCursor? Replay, ServerRoom? Room);
