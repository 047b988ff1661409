/*
 * Turns trigger callbacks into a string, counters and step numbers that a test reads after the
 * world has run. Each callback updates its own figures first, then goes through Record, which
 * appends the letter, throws if asked to, and otherwise may run the one-shot action. Since Record
 * comes last, the figures are already up to date when the action runs or the exception leaves.
 */
using System.Text;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Engine.Tests.Physics;

/// <summary>Records every trigger callback its object hears, as one letter each (E, S, X), and can act on one.</summary>
public sealed class TriggerLog : Component, ITriggerEnter, ITriggerStay, ITriggerExit
{
    private readonly StringBuilder _events = new();

    public string Events => _events.ToString();

    public int Enters { get; private set; }

    public int Stays { get; private set; }

    public int Exits { get; private set; }

    public long EnterStep { get; private set; } = -1;

    /// <summary>
    /// Stays -1 until the first stay and is then kept, while each enter overwrites EnterStep.
    /// </summary>
    public long FirstStayStep { get; private set; } = -1;

    public List<Collider2D> Others { get; } = [];

    /// <summary>Runs once, on the first callback of <see cref="ActOn"/>'s kind.</summary>
    public Action<Collider2D>? Act { get; set; }

    public char ActOn { get; set; } = 'E';

    public bool Throw { get; set; }

    public void OnTriggerEnter(Collider2D other)
    {
        Enters++;
        EnterStep = World.Time.PhysicsStepCount;
        Others.Add(other);
        Record('E', other);
    }

    public void OnTriggerStay(Collider2D other)
    {
        Stays++;
        if (FirstStayStep < 0)
        {
            FirstStayStep = World.Time.PhysicsStepCount;
        }

        Record('S', other);
    }

    public void OnTriggerExit(Collider2D other)
    {
        Exits++;
        Record('X', other);
    }

    private void Record(char kind, Collider2D other)
    {
        _events.Append(kind);
        if (Throw)
        {
            throw new InvalidOperationException("callback failure");
        }

        if (kind == ActOn && Act is { } act)
        {
            // Cleared before the call, so a callback of the same kind raised from inside the
            // action can't run it again.
            Act = null;
            act(other);
        }
    }
}
