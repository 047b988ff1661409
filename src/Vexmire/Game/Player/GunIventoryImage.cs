using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>Marks the HUD image that shows the gun in hand; the gun taken in hand puts its picture there.</summary>
public sealed class GunIventoryImage : Component
{
}
