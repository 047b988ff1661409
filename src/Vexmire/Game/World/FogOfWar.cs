using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Game.World;

/// <summary>
/// A piece of the minimap that stays dark until the hero has been there. Its own collider is the area that
/// reveals it; its own sprite renderer says whether the piece is drawn: enabled once revealed. The renderer carries
/// no world sprite, since the piece is seen only on the minimap, which draws the floor plan under every piece whose
/// renderer is enabled.
/// </summary>
public sealed class FogOfWar : Component, IStartsOnce, ITriggerEnter
{
    private const string PlayerTriggerTag = "PlayerTrigger";

    /// <summary>The piece is drawn on the minimap.</summary>
    public bool Revealed => GetComponent<SpriteRenderer>() is { Enabled: true };

    /// <summary>The area the piece covers, in world units; empty without a collider.</summary>
    public Bounds2D Area => GetComponent<Collider2D>()?.Bounds ?? default;

    /// <remarks>Runs before the first frame, so no piece shows for a frame before it is hidden.</remarks>
    public void OnStart()
    {
        if (GlobalControl.control is not { showAllMaps: true } && GetComponent<SpriteRenderer>() is { } piece)
        {
            piece.Enabled = false;
        }
    }

    /// <remarks>Runs after the physics step that brought the two colliders together.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        if (other is not null && other.gameObject.CompareTag(PlayerTriggerTag) && other.GetComponent<PlayerController>() is not null)
        {
            UnhideAllMap();
        }
    }

    /// <summary>Reveals the piece for the rest of the level.</summary>
    public void UnhideAllMap()
    {
        if (GetComponent<SpriteRenderer>() is { } piece)
        {
            piece.Enabled = true;
        }

        // Nothing more to reveal: the area stops listening.
        if (GetComponent<Collider2D>() is { } area)
        {
            area.Enabled = false;
        }
    }
}
