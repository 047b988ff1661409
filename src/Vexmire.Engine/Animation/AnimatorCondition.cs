namespace Vexmire.Engine.Animation;

/// <summary>One test a transition makes on a parameter; a transition is taken when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    internal AnimatorCondition(int parameterIndex, string parameterName, ConditionMode mode, float threshold, int intThreshold)
    {
        ParameterIndex = parameterIndex;
        ParameterName = parameterName;
        Mode = mode;
        Threshold = threshold;
        IntThreshold = intThreshold;
    }

    /// <summary>The parameter's index in <see cref="AnimatorController.Parameters"/>.</summary>
    public int ParameterIndex { get; }

    public string ParameterName { get; }

    public ConditionMode Mode { get; }

    /// <summary>The threshold of a float comparison.</summary>
    public float Threshold { get; }

    /// <summary>The threshold of an int comparison.</summary>
    public int IntThreshold { get; }
}
