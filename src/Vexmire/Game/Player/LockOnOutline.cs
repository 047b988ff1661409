using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Color = Vexmire.Engine.Core.Color;

namespace Vexmire.Game.Player;

/// <summary>
/// The outline around the enemy the gun has locked on: a thin cyan frame around the enemy's sprite that follows it,
/// for players who lose track of where the gun points. One per level, made the first time it is needed.
/// </summary>
public sealed class LockOnOutline : Component, IUpdate
{
    /// <summary>The frame's colour: the HUD's cyan, which no enemy wears.</summary>
    public static readonly Color OutlineColor = Color.FromBytes(0x5F, 0xD7, 0xFF);

    private const float Margin = 2f / 16f;
    private const float FallbackHalfSize = 0.5f;

    private static readonly WorldLocal<LockOnOutline> Slot = new();

    private LineRenderer? _line;

    /// <summary>The enemy framed, or null while no enemy is.</summary>
    public Transform? target;

    /// <summary>The outline of the current world, if one was made.</summary>
    public static LockOnOutline? Current => Slot.Value is { IsAlive: true } outline ? outline : null;

    /// <summary>Frames <paramref name="enemy"/>, or hides the frame for null.</summary>
    public static void Follow(Transform? enemy)
    {
        var outline = Current;
        if (outline is null)
        {
            if (enemy is null)
            {
                return;
            }

            var holder = Engine.Core.World.Current.CreateObject("LockOnOutline");
            outline = holder.AddComponent<LockOnOutline>();
            outline._line = holder.AddComponent<LineRenderer>();
            outline._line.Loop = true;
            outline._line.Color = OutlineColor;
            outline._line.SortingLayer = "Effects";
            Slot.Value = outline;
        }

        outline.target = enemy;
        outline.Place();
    }

    /// <remarks>Runs each frame after the gun holder chose its target, so the frame follows a walking enemy.</remarks>
    public void OnUpdate() => Place();

    private void Place()
    {
        if (_line is null)
        {
            return;
        }

        if (target is null || !target.SceneObject.IsAlive || !target.SceneObject.ActiveInHierarchy)
        {
            _line.Enabled = false;
            return;
        }

        var half = new Vector2(FallbackHalfSize);
        var centre = target.Position2;
        if (target.SceneObject.GetComponentInChildren<SpriteRenderer>() is { Sprite: { } sprite } look)
        {
            half = (sprite.WorldSize * Vector2.Abs(new Vector2(look.transform.LossyScale.X, look.transform.LossyScale.Y))) / 2f;
            centre = look.transform.Position2;
        }

        half += new Vector2(Margin);
        _line.Enabled = true;
        _line.SetPositions(
        [
            new Vector3(centre.X - half.X, centre.Y - half.Y, 0f),
            new Vector3(centre.X + half.X, centre.Y - half.Y, 0f),
            new Vector3(centre.X + half.X, centre.Y + half.Y, 0f),
            new Vector3(centre.X - half.X, centre.Y + half.Y, 0f),
        ]);
    }
}
