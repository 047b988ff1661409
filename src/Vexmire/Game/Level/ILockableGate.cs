namespace Vexmire.Game.Level;

/// <summary>A door that a story trigger can lock behind the hero. The doors' component (<c>Gates</c>) implements
/// it by setting its <c>gateLocked</c>; an object without one is left as it is.</summary>
public interface ILockableGate
{
    /// <summary>Locks the door: it no longer opens for anyone.</summary>
    void LockGate();
}
