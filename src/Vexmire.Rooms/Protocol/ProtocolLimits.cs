namespace Vexmire.Rooms.Protocol;

/// <summary>The hard bounds every message is checked against before any of it is used.</summary>
public static class ProtocolLimits
{
    /// <summary>Largest message, in bytes, on either channel.</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>Largest encoded string, in UTF-8 bytes.</summary>
    public const int MaxStringBytes = 256;

    /// <summary>Longest room name, in characters.</summary>
    public const int MaxRoomNameLength = 32;

    /// <summary>Longest nickname, in characters, after control characters are stripped.</summary>
    public const int MaxNickNameLength = 16;

    /// <summary>Longest property key, method name, template or scene name, in characters.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Most elements in a bool or int array value.</summary>
    public const int MaxArrayLength = 256;

    /// <summary>Most arguments of one call.</summary>
    public const int MaxCallArguments = 16;

    /// <summary>Most properties in one change, and held by one player.</summary>
    public const int MaxProperties = 32;

    /// <summary>Most bytes of custom state carried by one position-stream update.</summary>
    public const int MaxStreamExtraBytes = 64;

    /// <summary>Most players a room can ever hold, whatever the room asks for.</summary>
    public const int MaxPlayersLimit = 64;

    /// <summary>View ids of actor n are n * this + 1 … (n + 1) * this − 1.</summary>
    public const int ViewIdRange = 100_000;

    /// <summary>Highest actor number a room hands out, so view ids stay inside an int.</summary>
    public const int MaxActorNumber = int.MaxValue / ViewIdRange - 1;

    /// <summary>Length of a reconnect token in bytes: an 8-byte session id and a 16-byte secret.</summary>
    public const int ReconnectTokenBytes = 24;
}
