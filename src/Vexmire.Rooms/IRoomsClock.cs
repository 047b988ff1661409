namespace Vexmire.Rooms;

/// <summary>The service's only source of time, so tests can drive grace windows and rate limits without sleeping.</summary>
public interface IRoomsClock
{
    /// <summary>Milliseconds since an arbitrary, fixed start; never goes backwards.</summary>
    long NowMilliseconds { get; }
}
