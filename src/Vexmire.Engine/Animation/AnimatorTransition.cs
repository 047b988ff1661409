namespace Vexmire.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state) into <see cref="Destination"/>. The switch is instant: pixel art has
/// no in-between poses to blend.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int destination, string destinationName, AnimatorCondition[] conditions, bool hasExitTime, float exitTime, bool canTransitionToSelf)
    {
        Destination = destination;
        DestinationName = destinationName;
        ConditionArray = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>The destination's index in <see cref="AnimatorController.States"/>.</summary>
    public int Destination { get; }

    public string DestinationName { get; }

    /// <summary>All must hold for the transition to be taken.</summary>
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionArray;

    /// <summary>Whether the transition waits for the state's normalized time to reach <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; }

    /// <summary>The normalized time (1 = the end of one pass) the transition waits for when <see cref="HasExitTime"/>.
    /// In a looping state it is reached once per pass.</summary>
    public float ExitTime { get; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf { get; }

    internal AnimatorCondition[] ConditionArray { get; }
}
