namespace Vexmire.Services;

/// <summary>Where analytics events go. The game's own sink is a local file (<see cref="LocalAnalyticsFile"/>);
/// nothing is sent anywhere.</summary>
public interface IAnalyticsSink
{
    /// <summary>Checks that events can be kept: <see cref="AnalyticsEvents.Available"/> when they can, another
    /// status when not.</summary>
    int CheckDependencies();

    /// <summary>Keeps one event named <paramref name="name"/>, with no parameters.</summary>
    void LogEvent(string name);
}
