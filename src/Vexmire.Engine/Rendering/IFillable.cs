namespace Vexmire.Engine.Rendering;

/// <summary>Something drawn partly filled (health bars, cooldown rings) that animations can drive.</summary>
public interface IFillable
{
    /// <summary>How much is drawn, in [0, 1].</summary>
    float FillAmount { get; set; }
}
