using System.Numerics;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>Where a smart seeker is in its wandering, one per enemy.</summary>
public sealed class SeekerState
{
    public bool startedWandering;

    /// <summary>Seconds of wandering left before it starts keeping its distance.</summary>
    public float timeToChangeDirection;

    /// <summary>The direction of the current wandering spell.</summary>
    public Vector3 targetForward;

    /// <summary>The distance it likes to keep from its target, drawn once.</summary>
    public float distanceToTarget;
}
