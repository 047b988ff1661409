namespace Vexmire.Game.Player;

/// <summary>Which side fired a touching bullet, as its receiver tells it: by the bullet object's tag, not by
/// <see cref="BulletBelonging"/>, because templates tag their bullets and the tag is what every contact sees.</summary>
public enum BulletSide
{
    /// <summary>Tagged "Bullet": fired by the hero or a companion.</summary>
    Friendly,

    /// <summary>Tagged "EnemyBullet": fired by an enemy.</summary>
    Hostile,
}
