using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies;

/// <summary>Marks a tougher enemy in the level data; it has no behaviour of its own.</summary>
public sealed class SemiBoss : Component
{
}
