using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>Rides on a bullet of an online match: whose gun fired it, so the character it hits can tell a
/// self-hit from a hit, and the shooter's client can credit its own player.</summary>
public sealed class MatchShot : Component
{
    public PlayerController_Multiplayer? shooter;
}
