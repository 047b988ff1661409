using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies;

/// <summary>Marks a tougher enemy in the level data. No code reads the mark: it is part of the vocabulary the
/// level files are written in, so it stays for them to use.</summary>
public sealed class SemiBoss : Component
{
}
