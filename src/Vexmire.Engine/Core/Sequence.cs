namespace Vexmire.Engine.Core;

/// <summary>
/// A running timed sequence. It belongs to a component and ends with it: when the component's object is
/// deactivated or destroyed, or the component destroyed, the iterator is disposed so its <c>finally</c> blocks run.
/// </summary>
public sealed class Sequence
{
    private IEnumerator<Wait>? _steps;

    internal Sequence(Component owner, IEnumerator<Wait> steps, string name)
    {
        Owner = owner;
        _steps = steps;
        Name = name;
    }

    /// <summary>The component the sequence belongs to.</summary>
    public Component Owner { get; }

    /// <summary>The method name it was started from, or the iterator's type name.</summary>
    public string Name { get; }

    /// <summary>True until the sequence finishes or is stopped.</summary>
    public bool IsRunning => _steps is not null;

    internal Wait? Current { get; private set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    /// <summary>Runs the next step. Returns false when the sequence is over.</summary>
    internal bool Advance(World world)
    {
        if (_steps is null)
        {
            return false;
        }

        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"sequence {Name} on '{Owner.SafeName}' failed: {e}");
            Stop();
            return false;
        }

        if (!more)
        {
            Stop();
            return false;
        }

        var wait = _steps.Current;
        if (wait is null)
        {
            // A bare "yield return null" is a mistake in a Wait sequence, not a request for the next frame.
            Log.Error($"sequence {Name} on '{Owner.SafeName}' yielded null; yield a Wait (Wait.NextFrame for the next frame)");
            Stop();
            throw new InvalidOperationException($"sequence {Name} yielded null");
        }

        Current = wait;
        switch (wait.Kind)
        {
            case WaitKind.GameSeconds:
                ResumeAt = world.Time.GameTimeExact + wait.Amount;
                break;
            case WaitKind.RealSeconds:
                ResumeAt = world.Time.RealTimeExact + wait.Amount;
                break;
            case WaitKind.Frames:
                ResumeFrame = world.Time.FrameCount + (int)wait.Amount;
                break;
            case WaitKind.NextFrame:
                ResumeFrame = world.Time.FrameCount + 1;
                break;
        }

        return true;
    }

    /// <summary>Ends the sequence now; its <c>finally</c> blocks run.</summary>
    public void Stop()
    {
        var steps = _steps;
        _steps = null;
        Current = null;
        if (steps is null)
        {
            return;
        }

        try
        {
            steps.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"sequence {Name} on '{Owner.SafeName}' failed while stopping: {e}");
        }
    }
}
