namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// A tiny PCG32 generator for synthesiser noise. Rendered sounds are cached by content hash and compared in tests,
/// so the noise must be the same on every machine and every runtime version; a generator of our own guarantees that.
/// </summary>
internal struct SynthRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong DefaultSequence = 721347520444481703UL;
    private readonly ulong _increment;
    private ulong _state;

    public SynthRandom(uint seed)
        : this(seed, DefaultSequence)
    {
    }

    /// <summary>The reference seeding of PCG32: a start state and a stream (sequence) number.</summary>
    public SynthRandom(ulong seed, ulong sequence)
    {
        _increment = (sequence << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked((old * Multiplier) + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>A float in [-1, 1).</summary>
    public float NextSigned() => ((NextUInt() >> 8) * (1f / 8388608f)) - 1f;
}
