namespace Vexmire.Engine.Input.Devices;

/// <summary>What became of a request to rebind an action.</summary>
public enum RebindResult
{
    /// <summary>The action now answers to the new key or button first.</summary>
    Bound,

    /// <summary>Refused: another action it may not share with (one of the same kind, or a move) answers to it.</summary>
    Conflict,

    /// <summary>Refused: the window keeps the key for itself (fullscreen, screenshot, debug overlay).</summary>
    Reserved,

    /// <summary>Refused: the action has no such binding (moving on a pad is the stick and the d-pad).</summary>
    NotRebindable,
}
