namespace Vexmire.Game.State;

/// <summary>Which enemy the gun turns to by itself.</summary>
public enum AimMode
{
    /// <summary>The nearest living enemy, seen or behind a wall: the game's own rule.</summary>
    Nearest,

    /// <summary>The nearest enemy with no wall between: for players who find a gun pointing at a wall confusing.</summary>
    NearestInSight,
}
