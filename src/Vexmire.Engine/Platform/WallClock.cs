namespace Vexmire.Engine.Platform;

/// <summary>
/// The date and time of day, for people: log stamps and the names of screenshot files. The engine reads the wall
/// clock here and nowhere else; game time comes from the world's clock, which a test or a replay steps at will.
/// </summary>
internal static class WallClock
{
    /// <summary>The current time in UTC.</summary>
#pragma warning disable RS0030 // The one sanctioned reading of the wall clock: never fed into simulation.
    public static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
