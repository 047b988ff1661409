namespace Vexmire.Engine.Animation;

/// <summary>
/// A call made at a moment of a state: the operation <see cref="Function"/> on every component of the animator's
/// object that has one, with <see cref="Argument"/> when given. It fires once per pass of the state.
/// </summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string function, object? argument)
    {
        Time = time;
        Function = function;
        Argument = argument;
    }

    /// <summary>Seconds from the start of the pass (normalized times are converted at load).</summary>
    public float Time { get; }

    /// <summary>The operation's name, e.g. "Dust" or "unlockedDoor".</summary>
    public string Function { get; }

    /// <summary>An int, float or string, or null for an operation without an argument. Boxed once at load.</summary>
    public object? Argument { get; }
}
