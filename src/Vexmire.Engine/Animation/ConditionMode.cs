namespace Vexmire.Engine.Animation;

/// <summary>How an <see cref="AnimatorCondition"/> tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    True,

    /// <summary>A bool parameter is false.</summary>
    False,

    /// <summary>A trigger parameter is set; taking the transition clears it.</summary>
    Trigger,

    /// <summary>A float or int parameter is greater than the threshold.</summary>
    Greater,

    /// <summary>A float or int parameter is less than the threshold.</summary>
    Less,

    /// <summary>An int parameter equals the threshold.</summary>
    Equals,

    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqual,
}
