namespace Vexmire.Game.World;

/// <summary>What kind of door a <see cref="Gates"/> is. Content stores the values, so the order is fixed.</summary>
public enum GatesType
{
    /// <summary>A sliding door that opens for anyone near.</summary>
    gates,

    /// <summary>Opens only for what stands in it, and heals the hero to full on each passage.</summary>
    gatesDisposal,
}
