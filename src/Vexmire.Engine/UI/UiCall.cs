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

    public override string ToString() => $"{Target?.Name}.{Method}({Argument})";
}
