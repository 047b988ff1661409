namespace Vexmire.Rooms.Transport;

/// <summary>Link figures for a HUD: round-trip time, its jitter and the share of packets lost.</summary>
public readonly record struct NetworkQuality(float PingMilliseconds, float JitterMilliseconds, float LossPercent, long BytesSent, long BytesReceived);
