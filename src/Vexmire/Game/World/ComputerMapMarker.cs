using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Game.World;

/// <summary>
/// The map marker of a console: the minimap shows a pin where an active marker stands. The console creates it as
/// its child and deactivates it once it has been used, so the pin leads to the consoles still to visit.
/// </summary>
public sealed class ComputerMapMarker : Component, IConsoleMapMarker
{
}
