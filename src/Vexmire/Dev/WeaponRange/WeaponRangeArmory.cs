using Vexmire.Engine.Core;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Dev.WeaponRange;

/// <summary>The weapon range hands the hero every gun of the game, whatever the game state brought in from the
/// menu, so that each can be tried with the change-gun button.</summary>
public sealed class WeaponRangeArmory : Component, IStartsOnce
{
    public void OnStart()
    {
        if (GlobalControl.control?.gunsAvailable is { } owned)
        {
            Array.Fill(owned, true);
        }
    }
}
