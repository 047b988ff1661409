namespace Vexmire.Rooms;

/// <summary>Severity of a room-service log line.</summary>
public enum RoomsLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
