namespace Vexmire.Rooms.Server;

/// <summary>Running totals of what the server refused or dropped, for tests and the status line.</summary>
public sealed class ServerCounters
{
    private long _messagesIn;
    private long _messagesOut;
    private long _malformed;
    private long _refused;
    private long _rateLimited;
    private long _oversized;
    private long _slowReaders;

    /// <summary>Messages received.</summary>
    public long MessagesIn => Interlocked.Read(ref _messagesIn);

    /// <summary>Messages sent.</summary>
    public long MessagesOut => Interlocked.Read(ref _messagesOut);

    /// <summary>Messages that failed validation.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);

    /// <summary>Well-formed requests the sender was not allowed to make.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Messages dropped by a rate limit.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);

    /// <summary>Messages over the size cap.</summary>
    public long Oversized => Interlocked.Read(ref _oversized);

    /// <summary>Connections dropped for falling too far behind what was sent to them.</summary>
    public long SlowReaders => Interlocked.Read(ref _slowReaders);

    internal void CountIn() => Interlocked.Increment(ref _messagesIn);

    internal void CountOut() => Interlocked.Increment(ref _messagesOut);

    internal void CountMalformed() => Interlocked.Increment(ref _malformed);

    internal void CountRefused() => Interlocked.Increment(ref _refused);

    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);

    internal void CountOversized() => Interlocked.Increment(ref _oversized);

    internal void CountSlowReader() => Interlocked.Increment(ref _slowReaders);
}
