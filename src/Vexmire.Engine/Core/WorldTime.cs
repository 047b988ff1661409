namespace Vexmire.Engine.Core;

/// <summary>
/// One world's clocks. Game time is scaled and stops at time scale 0; real time always runs. Inside a physics
/// step, <see cref="DeltaTime"/> is the step's duration.
/// </summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;

    /// <summary>The fixed physics step in seconds (0.02 by default, from the project settings).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest real frame time that counts; a longer stall (a debugger, a slow load) is cut to this,
    /// so the game does not try to catch up with dozens of physics steps at once.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>How fast game time runs: 1 normal, 0 stopped (pause screens).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds since the world started; inside a physics step, the step's time.</summary>
    public float GameTime => (float)GameTimeExact;

    /// <summary>The duration of the last frame in scaled seconds, or the step's duration inside a physics step.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The duration of the last frame in real seconds, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public float RealTime => (float)RealTimeExact;

    /// <summary>The number of frames begun so far; the first frame is frame 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>The number of physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics steps and their callbacks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The frame rate the window loop aims for; -1 leaves it to vsync.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether the window waits for the display's refresh.</summary>
    public bool VSync { get; set; } = true;

    internal double GameTimeExact { get; set; }

    internal double RealTimeExact { get; set; }

    internal double FrameGameTime { get; set; }

    internal double Accumulator { get; set; }
}
