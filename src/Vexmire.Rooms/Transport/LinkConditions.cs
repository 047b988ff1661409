namespace Vexmire.Rooms.Transport;

/// <summary>How the in-memory network misbehaves. Loss and reordering touch only the sequenced channel, as on UDP.</summary>
public sealed record LinkConditions
{
    /// <summary>A perfect link: no delay, no loss.</summary>
    public static LinkConditions Perfect { get; } = new();

    /// <summary>One-way delay of every packet.</summary>
    public int DelayMilliseconds { get; init; }

    /// <summary>Up to this much extra one-way delay, drawn per packet.</summary>
    public int JitterMilliseconds { get; init; }

    /// <summary>Chance, 0 to 1, that a sequenced packet is lost.</summary>
    public double LossChance { get; init; }

    /// <summary>Chance, 0 to 1, that a sequenced packet is held back behind later ones.</summary>
    public double ReorderChance { get; init; }
}
