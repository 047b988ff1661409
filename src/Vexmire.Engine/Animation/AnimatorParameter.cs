namespace Vexmire.Engine.Animation;

/// <summary>A named value of an <see cref="AnimatorController"/> that transitions test, with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, int defaultInt, bool defaultBool)
    {
        Name = name;
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value of a <see cref="AnimatorParameterType.Float"/> parameter.</summary>
    public float DefaultFloat { get; }

    /// <summary>The starting value of an <see cref="AnimatorParameterType.Int"/> parameter.</summary>
    public int DefaultInt { get; }

    /// <summary>The starting value of a <see cref="AnimatorParameterType.Bool"/> parameter (triggers start cleared).</summary>
    public bool DefaultBool { get; }

    public override string ToString() => $"{Type} '{Name}'";
}
