/*
 * Keeps one object's identity, template and scene flag fixed from construction, while its owner,
 * pose and spawn entry can change.
 */
using System.Numerics;

namespace Vexmire.Rooms.Server;

/// <summary>A networked object as the server keeps it.</summary>
internal sealed class ServerView(int viewId, string template, int owner, bool isSceneObject)
{
    public int ViewId { get; } = viewId;

    public string Template { get; } = template;

    public int Owner { get; set; } = owner;

    public bool IsSceneObject { get; } = isSceneObject;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>
    /// Holding the node itself lets the entry be unlinked without searching its list.
    /// </summary>
    public LinkedListNode<BufferEntry>? SpawnEntry { get; set; }
}
