using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>Marks where one player of an arena starts: slot <see cref="pointNumber"/> of the multiplayer level
/// manager's spawn slots.</summary>
public sealed class PlayerSpawnPoint : Component
{
    public int pointNumber;
}
