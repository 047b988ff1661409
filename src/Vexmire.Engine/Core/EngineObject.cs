namespace Vexmire.Engine.Core;

/// <summary>
/// The base of everything the world owns and can destroy: scene objects and components. A destroyed engine
/// object compares equal to <c>null</c> with <c>==</c>, so game code written as <c>if (target == null)</c> treats
/// a destroyed target as gone instead of crashing on it.
/// </summary>
/// <remarks>
/// Pattern matching (<c>is null</c>) sees the real reference and skips this rule; use <see cref="IsAlive"/> or
/// <c>==</c> where a destroyed object must read as missing.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>False from the moment the object is destroyed.</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>True when <paramref name="obj"/> is a live object.</summary>
    public static bool Alive(EngineObject? obj) => obj is not null && obj.IsAlive;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || !a.IsAlive;
        bool bMissing = b is null || !b.IsAlive;
        if (aMissing || bMissing)
        {
            return aMissing && bMissing;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object, so <c>if (obj)</c>-style checks read naturally as <c>if (obj.IsAlive)</c>.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && obj.IsAlive;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
