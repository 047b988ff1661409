using Vexmire.Engine.Core;

namespace Vexmire.Game.Companions;

/// <summary>Marks in a level where a companion waits to be met. It does nothing of its own.</summary>
public sealed class CompanionFirstPosition : Component
{
}
