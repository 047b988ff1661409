namespace Vexmire.Rooms.Protocol;

/// <summary>Why the server refused something; sent to the client and shown in log lines.</summary>
public enum RoomError : byte
{
    None = 0,
    VersionMismatch = 1,
    TooManyConnections = 2,
    SessionExpired = 3,
    InvalidName = 4,
    NameTaken = 5,
    NotFound = 6,
    Full = 7,
    Closed = 8,
    AlreadyInRoom = 9,
    NotInRoom = 10,
    NotMaster = 11,
    NotOwner = 12,
    UnknownTemplate = 13,
    UnknownView = 14,
    InvalidViewId = 15,
    TooManyObjects = 16,
    BufferFull = 17,
    RateLimited = 18,
    Malformed = 19,
    HandshakeMissing = 20,
    ServerShutdown = 21,
    TooManyProperties = 22,
    ClientQuit = 23,
    ServerFull = 24,
    TooSlow = 25,

    /// <summary>The server knows the game's networked methods, and this is none of them.</summary>
    UnknownMethod = 26,

    /// <summary>The call's arguments are not of the method's types or outside their bounds.</summary>
    InvalidArguments = 27,
}
