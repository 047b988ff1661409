using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;

namespace Vexmire.Game.Player;

/// <summary>
/// A blast, usually a rocket's impact effect. On its first frame it rolls its damage, sounds and, once, reaches
/// everything on <see cref="layerMask"/> within <see cref="radius"/> that nothing on <see cref="obstacleMask"/>
/// shelters: it pushes every such body outward and hurts enemies, or the shield of an enemy whose shield is up.
/// The hero and the companions are pushed, never hurt.
/// </summary>
/// <remarks>The blast object is ended by its template, not here.</remarks>
public sealed class Explotion : Component, IStartsOnce
{
    /// <summary>The push is <see cref="power"/> times this.</summary>
    public const float PushScale = 6f;

    private const float MinDirection = 0.00001f;

    public float radius = 1f;
    public float power;
    public LayerMask layerMask;
    public LayerMask obstacleMask;
    public int maxHitPoints;
    public int minHitPoints;
    public int hitPoints;
    public AudioClip? explotionSound;

    public void OnStart()
    {
        hitPoints = Random.Range(minHitPoints, maxHitPoints);
        Explode();
    }

    /// <summary>Pushes and hurts what the blast reaches.</summary>
    public void Explode()
    {
        var sounds = SoundManager.instance;
        if (sounds != null && !SoundManager.IsBusy(sounds!.efxSource))
        {
            sounds.RandomizeSfx(explotionSound);
        }

        var centre = transform.Position;
        var origin = new Vector2(centre.X, centre.Y);
        var reached = new HashSet<SceneObject>();
        foreach (var collider in Physics2D.OverlapCircleAll(origin, radius, layerMask))
        {
            var target = collider.gameObject;
            var offset = collider.transform.Position - centre;
            float distance = offset.Length();
            var d = distance < MinDirection ? Vector3.Zero : offset / distance;
            if (distance >= MinDirection && Physics2D.Raycast(origin, new Vector2(d.X, d.Y), distance, obstacleMask))
            {
                continue;
            }

            // One blast reaches each object once, however many of its colliders lie in the circle: a creature
            // with a body and a trigger must not take the damage twice.
            if (target.GetComponent<RigidBody2D>() is not { } body || !reached.Add(target))
            {
                continue;
            }

            body.AddForce(Mathf.Normalized(new Vector2(offset.X, offset.Y)) * PushScale * power);
            if (target.GetComponent<IBlastTarget>() is { } enemy)
            {
                Hurt(enemy, collider.transform);
            }
        }
    }

    private void Hurt(IBlastTarget enemy, Transform at)
    {
        if (!enemy.Invincible)
        {
            enemy.EnemyHit(hitPoints);
            ShowDamage(enemy.HitPointText, at, hitPoints);
            if (enemy.BloodVFX is { } blood)
            {
                Instantiate(blood, at.Position, at.Rotation);
            }

            return;
        }

        // A shield up takes the blast; an invincible enemy without one takes nothing.
        if (((Component)enemy).GetComponentInChildren<Shield>() is { } shield)
        {
            shield.ShieldHit(hitPoints);
            ShowDamage(shield.hitPoint, at, hitPoints);
        }
    }

    internal static void ShowDamage(Template? text, Transform at, int damage) =>
        ShowDamage(text, at.Position, at.Rotation, damage);

    internal static void ShowDamage(Template? text, Vector3 position, Quaternion rotation, int damage)
    {
        if (text is null)
        {
            return;
        }

        var shown = Engine.Core.World.Current.Instantiate(text, position, rotation);
        if (shown.GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = "-" + damage.ToString(CultureInfo.InvariantCulture);
        }
    }
}
