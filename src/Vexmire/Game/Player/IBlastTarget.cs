using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>What an explosion needs of an enemy: its shield flag, its hit and its damage text and blood. The enemy
/// component implements it.</summary>
public interface IBlastTarget : IShieldOwner
{
    /// <summary>Takes <paramref name="hitPoints"/> of health; the killing hit makes the enemy die.</summary>
    void EnemyHit(int hitPoints);

    /// <summary>The enemy's floating damage text, or null.</summary>
    Template? HitPointText { get; }

    /// <summary>The enemy's blood effect, or null.</summary>
    Template? BloodVFX { get; }
}
