using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Game.World;

/// <summary>
/// A numbered story trigger placed in a level. The hero's speech says its line ("john_sc_" and the number) when
/// he walks in, and switches the trigger off so it speaks once; the trigger itself only reports the progress
/// events of the first three doors.
/// </summary>
public sealed class ScriptTrigger : Component, ITriggerEnter
{
    /// <summary>The tag of the hero's own collider: the only one that counts here.</summary>
    public const string PlayerTag = "PlayerTrigger";

    /// <summary>The story line's number.</summary>
    public int scriptTriggerNumber;

    /// <summary>A door that trigger 111 locks behind the hero; optional.</summary>
    public SceneObject? doorToLock;

    /// <remarks>Runs after the physics step in which the hero's collider first touches this one.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        if (other == null || !other.CompareTag(PlayerTag))
        {
            return;
        }

        var analytics = FindObjectOfType<IDoorAnalytics>();
        if (analytics is null)
        {
            return;
        }

        switch (scriptTriggerNumber)
        {
            case 4:
                analytics.OpenedFirstDoor();
                break;
            case 6:
                analytics.OpenedSecondDoor();
                break;
            case 8:
                analytics.OpenedThirdDoor();
                break;
        }
    }
}
