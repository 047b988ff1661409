namespace Vexmire.Game.Level;

/// <summary>A console's marker on the minimap: a door console shows it until it has been used. The map's
/// <c>ComputerMapMarker</c> will implement it; until then a console has no marker to put out.</summary>
public interface IConsoleMapMarker
{
}
