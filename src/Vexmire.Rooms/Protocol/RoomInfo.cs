namespace Vexmire.Rooms.Protocol;

/// <summary>One room as the lobby lists it. <see cref="RemovedFromList"/> marks a room that closed or went invisible.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool RemovedFromList);
