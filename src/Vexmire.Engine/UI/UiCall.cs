using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>
/// A persistent widget action from content: call <see cref="Method"/> on the components of <see cref="Target"/>
/// (through <see cref="SceneObject.SendMessage"/>), with <see cref="Argument"/> when one is given.
/// </summary>
public sealed class UiCall
{
    public UiCall()
    {
    }

    public UiCall(SceneObject? target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public SceneObject? Target { get; set; }

    public string Method { get; set; } = string.Empty;

    /// <summary>The fixed argument; null passes the widget's value (a slider's number, a toggle's state) or nothing.</summary>
    public object? Argument { get; set; }

    /// <summary>Calls the method; a missing target or a method no component has is logged, not thrown.</summary>
    public void Invoke(object? value = null)
    {
        if (Target is null || !Target.IsAlive || string.IsNullOrEmpty(Method))
        {
            Log.Warning($"ui: the call '{Method}' has no live target");
            return;
        }

        var argument = Argument ?? value;
        int taken = Target.SendMessage(Method, argument);
        if (taken == 0 && argument is not null && Argument is null)
        {
            // A method without the parameter still answers the call.
            taken = Target.SendMessage(Method);
        }

        if (taken == 0)
        {
            Log.Warning($"ui: no component on '{Target.Name}' has an operation '{Method}'");
        }
    }

    // Typed views of the argument, for content files (a JSON value has one type; these say which).

    /// <summary>The argument as text (content: <c>"StringArgument": "Level1"</c>).</summary>
    public string? StringArgument
    {
        get => Argument as string;
        set => Argument = value;
    }

    /// <summary>The argument as a number (content: <c>"FloatArgument": 0.5</c>).</summary>
    public float? FloatArgument
    {
        get => Argument as float?;
        set => Argument = value;
    }

    /// <summary>The argument as a whole number (content: <c>"IntArgument": 3</c>).</summary>
    public int? IntArgument
    {
        get => Argument as int?;
        set => Argument = value;
    }

    /// <summary>The argument as a flag (content: <c>"BoolArgument": true</c>).</summary>
    public bool? BoolArgument
    {
        get => Argument as bool?;
        set => Argument = value;
    }

    public override string ToString() => $"{Target?.Name}.{Method}({Argument})";
}
