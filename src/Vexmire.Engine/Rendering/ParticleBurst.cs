namespace Vexmire.Engine.Rendering;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into the emitter's run.</summary>
/// <param name="Time">Seconds after the emitter starts playing.</param>
/// <param name="Count">How many particles.</param>
public readonly record struct ParticleBurst(float Time, int Count);
