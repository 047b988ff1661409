namespace Vexmire.Rooms.Server;

/// <summary>A snapshot of a running server for its status line.</summary>
/// <param name="LargestReplayCalls">The most buffered calls any one room holds for its late joiners.</param>
/// <param name="LargestReplayBytes">The most bytes of buffered calls any one room holds.</param>
public sealed record ServerStatus(int Rooms, int Players, int Connections, double MessagesInPerSecond, double MessagesOutPerSecond, double BytesInPerSecond, double BytesOutPerSecond, int LargestReplayCalls = 0, long LargestReplayBytes = 0)
{
    /// <inheritdoc />
    public override string ToString() =>
        FormattableString.Invariant($"rooms {Rooms}, players {Players}, connections {Connections}, messages/s in {MessagesInPerSecond:0} out {MessagesOutPerSecond:0}, KB/s in {BytesInPerSecond / 1024:0.0} out {BytesOutPerSecond / 1024:0.0}, largest replay buffer {LargestReplayCalls} calls, {LargestReplayBytes / 1024.0:0.0} KB");
}
