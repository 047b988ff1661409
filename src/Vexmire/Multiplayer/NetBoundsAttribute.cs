namespace Vexmire.Multiplayer;

/// <summary>The values a networked call's parameter may take: a number's range, or a text's or array's length.
/// A call outside them is dropped before it runs, so a peer cannot send what the game never would.</summary>
[AttributeUsage(AttributeTargets.Parameter, AllowMultiple = false)]
public sealed class NetBoundsAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
