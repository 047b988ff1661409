namespace Vexmire.Engine.Core;

/// <summary>
/// A running timed sequence. It belongs to a component and ends with it: when the component's object is
/// deactivated or destroyed, or the component destroyed, the iterator is disposed so its <c>finally</c> blocks run.
/// </summary>
public sealed class Sequence
{
    private IEnumerator<Wait>? _steps;

    // True while a step runs. A step may stop its own sequence (directly, by stopping all of its owner's, or by
    // switching its object off); disposing an iterator from inside its own MoveNext does not run its finally
    // blocks, so the stop is left to Advance, which disposes it once the step has reached its next yield.
    private bool _advancing;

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
        var steps = _steps;
        if (steps is null)
        {
            return false;
        }

        bool more;
        _advancing = true;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            _advancing = false;
            Log.Error($"sequence {Name} on '{Owner.SafeName}' failed: {e}");
            _steps = steps;
            Stop();
            return false;
        }

        _advancing = false;
        if (!more || _steps is null)
        {
            // Finished, or stopped from inside the step: now that it rests at a yield, disposing runs its finally.
            _steps = steps;
            Stop();
            return false;
        }

        var wait = steps.Current;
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
        if (steps is null || _advancing)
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
