namespace Vexmire.Engine.Core;

/// <summary>The current world's clocks (<see cref="WorldTime"/>), for code that runs inside a world.</summary>
public static class Time
{
    private static WorldTime Clock => World.Current.Time;

    /// <inheritdoc cref="WorldTime.GameTime"/>
    public static float GameTime => Clock.GameTime;

    /// <inheritdoc cref="WorldTime.DeltaTime"/>
    public static float DeltaTime => Clock.DeltaTime;

    /// <inheritdoc cref="WorldTime.UnscaledDeltaTime"/>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <inheritdoc cref="WorldTime.RealTime"/>
    public static float RealTime => Clock.RealTime;

    /// <inheritdoc cref="WorldTime.FixedDeltaTime"/>
    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    /// <inheritdoc cref="WorldTime.TimeScale"/>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <inheritdoc cref="WorldTime.FrameCount"/>
    public static int FrameCount => Clock.FrameCount;

    /// <inheritdoc cref="WorldTime.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => Clock.TargetFrameRate;
        set => Clock.TargetFrameRate = value;
    }

    /// <inheritdoc cref="WorldTime.VSync"/>
    public static bool VSync
    {
        get => Clock.VSync;
        set => Clock.VSync = value;
    }
}
