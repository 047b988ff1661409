namespace Vexmire.Rooms.Client;

/// <summary>How a new room starts.</summary>
public sealed record RoomOptions
{
    /// <summary>Most players; 0 takes the server's limit. The server never allows more than its limit.</summary>
    public int MaxPlayers { get; init; } = 4;

    /// <summary>Whether others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Whether the lobby lists it.</summary>
    public bool IsVisible { get; init; } = true;
}
