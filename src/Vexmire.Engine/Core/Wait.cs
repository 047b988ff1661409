namespace Vexmire.Engine.Core;

/// <summary>
/// What a timed sequence waits for before its next step. A sequence is an iterator that yields these:
/// <code>
/// IEnumerator&lt;Wait&gt; Blink()
/// {
///     yield return Wait.Seconds(0.7f);   // game time: stops while the game is paused
///     sprite.Enabled = false;
/// }
/// </code>
/// </summary>
public sealed class Wait
{
    private Wait(WaitKind kind, float amount = 0f, Func<bool>? condition = null, Sequence? inner = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
        Inner = inner;
    }

    /// <summary>Resume in the next frame, after its updates.</summary>
    public static Wait NextFrame { get; } = new(WaitKind.NextFrame);

    /// <summary>Resume after the next physics step and its contacts.</summary>
    public static Wait NextPhysicsStep { get; } = new(WaitKind.NextPhysicsStep);

    /// <summary>Resume at the end of this frame, after the late updates.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    internal WaitKind Kind { get; }

    internal float Amount { get; }

    internal Func<bool>? Condition { get; }

    internal Sequence? Inner { get; }

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed. Game time stops at time scale 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed, whatever the time scale: for
    /// menus and screens that run while the game is stopped.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume after <paramref name="frames"/> frames.</summary>
    public static Wait Frames(int frames) => new(WaitKind.Frames, frames);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);

    /// <summary>Resume when <paramref name="sequence"/> has finished.</summary>
    public static Wait For(Sequence sequence) => new(WaitKind.Sequence, 0f, null, sequence);
}

internal enum WaitKind
{
    NextFrame,
    NextPhysicsStep,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Frames,
    Until,
    Sequence,
}
