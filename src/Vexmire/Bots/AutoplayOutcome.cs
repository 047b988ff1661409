using System.Globalization;

namespace Vexmire.Bots;

/// <summary>How a bot's run of a level ended: completed, or failed and why, with the game time it took and how
/// often the hero died.</summary>
public sealed record AutoplayOutcome(bool Completed, string Reason, float Seconds, int Deaths)
{
    /// <summary>Game time as minutes and seconds, like 3:07.</summary>
    public static string Clock(float seconds)
    {
        int whole = (int)MathF.Max(0f, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    /// <summary>The one line the run ends with.</summary>
    public string Line(string scene, ulong seed) => Completed
        ? string.Create(CultureInfo.InvariantCulture, $"autoplay: {scene} seed {seed} completed in {Clock(Seconds)} game time, {Deaths} deaths")
        : string.Create(CultureInfo.InvariantCulture, $"autoplay: {scene} seed {seed} failed: {Reason}");
}

/// <summary>What a bot's run is given.</summary>
public sealed class AutoplaySettings
{
    /// <summary>The longest a run may take by default: fifteen minutes of game time.</summary>
    public const float DefaultTimeLimitSeconds = 15f * 60f;

    /// <summary>The level to play.</summary>
    public required string Scene { get; init; }

    /// <summary>Game time (the world's clock, pauses included) after which the run fails.</summary>
    public float TimeLimitSeconds { get; init; } = DefaultTimeLimitSeconds;

    /// <summary>Seconds of walking without headway that count as stuck.</summary>
    public float StuckSeconds { get; init; } = 6f;

    /// <summary>Detours tried on one goal before the run gives up on it.</summary>
    public int MaxDetours { get; init; } = 5;
}
