namespace Vexmire.Rooms.Server;

/// <summary>A snapshot of a running server for its status line.</summary>
public sealed record ServerStatus(int Rooms, int Players, int Connections, double MessagesInPerSecond, double MessagesOutPerSecond, double BytesInPerSecond, double BytesOutPerSecond)
{
    /// <inheritdoc />
    public override string ToString() =>
        FormattableString.Invariant($"rooms {Rooms}, players {Players}, connections {Connections}, messages/s in {MessagesInPerSecond:0} out {MessagesOutPerSecond:0}, KB/s in {BytesInPerSecond / 1024:0.0} out {BytesOutPerSecond / 1024:0.0}");
}
