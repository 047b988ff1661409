using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Player;

namespace Vexmire.Game.Enemies;

/// <summary>Rides on a match enemy's bullet. On the enemy owner's client the bullet's contact with a character
/// is a hit, reported through the enemy that fired it; elsewhere the bullet only looks the part.</summary>
public sealed class EnemyShot_Multiplayer : Component, ITriggerEnter
{
    /// <summary>Made by the enemy's owner: its contacts count.</summary>
    public bool authoritative;

    /// <summary>The enemy that fired it, which reports its hits.</summary>
    public Enemy_Multiplayer? from;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.GetComponentInParent<PlayerController_Multiplayer>() is not { died: false } character
            || GetComponent<Bullet>() is not { } bullet || bullet.hitOnce)
        {
            return;
        }

        bullet.hitOnce = true;
        if (authoritative && from is { } enemy)
        {
            enemy.ReportHitOn(character, bullet.hitPoints);
        }

        Destroy(gameObject);
    }
}
