/*
 * Runs component-owned iterators step by step. Start executes the first step at once; if that
 * yields a wait, the sequence joins _running, and later Resume calls ask IsDue whether to advance
 * it. Unfinished sequences are also listed in their owner's Sequences, which StopAll works from.
 * Stopping only marks a sequence as ended: it stays in _running, and in Count, until a Resume pass
 * sweeps it out.
 */
namespace Vexmire.Engine.Core;

/// <summary>Runs a world's timed sequences at their resume points in the frame.</summary>
internal sealed class Scheduler(World world)
{
    private readonly List<Sequence> _running = [];

    public int Count => _running.Count;

    public Sequence Start(Component owner, IEnumerator<Wait> steps, string name)
    {
        if (!owner.IsAlive || !owner.gameObject.ActiveInHierarchy)
        {
            // As with any sequence on an inactive object: it would end at once, so it never starts.
            Log.Warning($"sequence {name} not started: '{owner.SafeName}' is inactive or destroyed");
            steps.Dispose();
            // The caller still gets a Sequence object, not null, whose IsRunning is already false.
            var dead = new Sequence(owner, steps, name);
            dead.Stop();
            return dead;
        }

        var sequence = new Sequence(owner, steps, name);
        (owner.Sequences ??= []).Add(sequence);
        bool more;
        try
        {
            more = sequence.Advance(world);
        }
        catch (InvalidOperationException)
        {
            // A first step that yields null: the caller hears of it, and the sequence is not left on its owner.
            owner.Sequences.Remove(sequence);
            throw;
        }

        if (more)
        {
            _running.Add(sequence);
        }
        else
        {
            owner.Sequences.Remove(sequence);
        }

        return sequence;
    }

    public static void StopAll(Component owner)
    {
        if (owner.Sequences is null)
        {
            return;
        }

        // Iterates over a copy, because stopping can run finally blocks that change the owner's
        // list.
        foreach (var s in owner.Sequences.ToArray())
        {
            s.Stop();
        }

        owner.Sequences.Clear();
    }

    /// <summary>Resumes the sequences waiting on <paramref name="point"/>.</summary>
    public void Resume(ResumePoint point)
    {
        // The count is fixed before the loop because a step may call Start, which appends to
        // _running. Such a newcomer has already run its first step and is first checked in the
        // next pass.
        int count = _running.Count;
        bool finishedAny = false;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning)
            {
                finishedAny = true;
                continue;
            }

            if (!s.Owner.IsAlive || !s.Owner.gameObject.IsAlive || !s.Owner.gameObject.ActiveInHierarchy)
            {
                s.Stop();
                finishedAny = true;
                continue;
            }

            if (!IsDue(s, point))
            {
                // A wait condition that threw has stopped its sequence.
                finishedAny |= !s.IsRunning;
                continue;
            }

            bool more;
            try
            {
                more = s.Advance(world);
            }
            catch (InvalidOperationException)
            {
                // Advance has already logged the null yield and stopped the sequence; swallowing
                // the exception here lets the remaining sequences run.
                more = false;
            }

            if (!more)
            {
                finishedAny = true;
            }
        }

        // Removal waits until the loop is over, so the indices stay valid while steps run.
        if (finishedAny)
        {
            _running.RemoveAll(static s =>
            {
                if (s.IsRunning)
                {
                    return false;
                }

                s.Owner.Sequences?.Remove(s);
                return true;
            });
        }
    }

    private bool IsDue(Sequence s, ResumePoint point)
    {
        var wait = s.Current!;
        var time = world.Time;
        // Arm order matters: the discard arm confines the kinds below it to Update. Waiting 0.5
        // game seconds from 2.0 sets ResumeAt to 2.5; the 1e-9 tolerance keeps rounding from
        // costing an extra frame.
        return wait.Kind switch
        {
            WaitKind.NextPhysicsStep => point == ResumePoint.AfterPhysicsStep,
            WaitKind.EndOfFrame => point == ResumePoint.EndOfFrame,
            _ when point != ResumePoint.Update => false,
            WaitKind.NextFrame or WaitKind.Frames => time.FrameCount >= s.ResumeFrame,
            WaitKind.GameSeconds => time.GameTimeExact >= s.ResumeAt - 1e-9,
            WaitKind.RealSeconds => time.RealTimeExact >= s.ResumeAt - 1e-9,
            WaitKind.Until => SafeCondition(s),
            WaitKind.Sequence => !wait.Inner!.IsRunning,
            _ => throw new InvalidOperationException($"unknown wait {wait.Kind}"),
        };
    }

    private static bool SafeCondition(Sequence s)
    {
        try
        {
            return s.Current!.Condition!();
        }
        catch (Exception e)
        {
            Log.Error($"sequence {s.Name} on '{s.Owner.SafeName}': wait condition failed: {e}");
            s.Stop();
            return false;
        }
    }
}

internal enum ResumePoint
{
    AfterPhysicsStep,
    Update,
    EndOfFrame,
}
