/*
 * Creates and destroys the room client's networked objects, both at the game's request and when
 * the server reports what others did. Spawn and SpawnSceneObject share SpawnCore. The outgoing
 * paths send their message first and change _views only once SendReliable has taken it.
 * ApplySpawned and ApplyDestroyed decode the server's messages, update _views and raise the
 * matching event. A view is alive while it is in _views, and RemoveView ends both together.
 */
using System.Numerics;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>Networked objects: created and destroyed here, and as the others do it.</summary>
public sealed partial class RoomClient
{
    /// <summary>Creates a networked object owned by this client; the others see it through <see cref="ViewSpawned"/>.</summary>
    /// <returns>The view, or null when not in a room or the template is not registered.</returns>
    public NetworkView? Spawn(string templateName, Vector3 position, Quaternion rotation) => SpawnCore(templateName, position, rotation, false);

    /// <summary>Creates a scene object, owned by whoever is master; only the master may.</summary>
    public NetworkView? SpawnSceneObject(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!IsMasterClient)
        {
            _log(RoomsLogLevel.Warning, $"only the master client creates scene objects ('{templateName}')");
            return null;
        }

        return SpawnCore(templateName, position, rotation, true);
    }

    /// <summary>Destroys a networked object everywhere. Allowed to its owner, and to the master for scene objects and a departed player's.</summary>
    public bool Destroy(NetworkView view)
    {
        if (Room is null || !view.IsAlive || !_views.ContainsKey(view.ViewId))
        {
            return false;
        }

        // A player who is merely inactive is still in Room.Players, so the master can't destroy
        // that player's objects until the player has left for good.
        var allowed = view.IsMine || (IsMasterClient && (view.IsSceneObject || !Room.Players.ContainsKey(view.OwnerActorNumber)));
        if (!allowed)
        {
            _log(RoomsLogLevel.Warning, $"cannot destroy {view}: not its owner");
            return false;
        }

        _writer.Start(MessageType.Destroy);
        _writer.WriteVarInt(view.ViewId);
        // The view is dropped only after the message was accepted, so a failed send leaves it
        // usable.
        if (!SendReliable(_writer.Span))
        {
            return false;
        }

        RemoveView(view);
        return true;
    }

    private NetworkView? SpawnCore(string templateName, Vector3 position, Quaternion rotation, bool isScene)
    {
        if (Room is null || LocalPlayer.ActorNumber == 0)
        {
            _log(RoomsLogLevel.Warning, $"cannot create '{templateName}': not in a room");
            return null;
        }

        if (!Templates.Contains(templateName))
        {
            _log(RoomsLogLevel.Error, $"cannot create '{templateName}': not a registered template");
            return null;
        }

        // The sum is finite only if no component is NaN or infinite, so one test covers all three.
        // Components so large that their sum overflows are refused too.
        if (_nextViewNumber >= ProtocolLimits.ViewIdRange - 1 || !float.IsFinite(position.X + position.Y + position.Z))
        {
            _log(RoomsLogLevel.Error, $"cannot create '{templateName}': out of view ids or a position that is not a number");
            return null;
        }

        // Each actor numbers objects within its own block of ids, so clients need not agree on
        // them. Were the range 1000, actor 3 would use 3001 to 3999.
        var viewId = LocalPlayer.ActorNumber * ProtocolLimits.ViewIdRange + ++_nextViewNumber;
        _writer.Start(MessageType.Spawn);
        _writer.WriteVarInt(viewId);
        _writer.WriteString(templateName);
        _writer.WriteVector3(position);
        _writer.WriteRotation(rotation);
        _writer.WriteBool(isScene);
        if (!SendReliable(_writer.Span))
        {
            return null;
        }

        var owner = isScene ? Room.MasterClientActorNumber : LocalPlayer.ActorNumber;
        var view = new NetworkView(this, viewId, templateName, owner, isScene, position, rotation);
        _views[viewId] = view;
        return view;
    }

    /// <summary>
    /// IsAlive is cleared as well because the game may still hold the view.
    /// </summary>
    private void RemoveView(NetworkView view)
    {
        view.IsAlive = false;
        _views.Remove(view.ViewId);
    }

    /// <summary>
    /// Returns false only for a message that can't be accepted as read; an unknown template or a
    /// repeated id is logged and counts as handled.
    /// </summary>
    private bool ApplySpawned(ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var owner = reader.ReadVarInt();
        var isScene = reader.ReadBool();
        var template = reader.ReadName(ProtocolLimits.MaxNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        if (!reader.IsCompleteAndValid || viewId <= 0)
        {
            return false;
        }

        if (!Templates.Contains(template))
        {
            _log(RoomsLogLevel.Warning, $"dropped creation of object {viewId}: '{template}' is not a registered template");
            return true;
        }

        // The first creation wins, so the view the game already knows is not replaced.
        if (_views.ContainsKey(viewId))
        {
            _log(RoomsLogLevel.Warning, $"dropped a second creation of object {viewId}");
            return true;
        }

        var view = new NetworkView(this, viewId, template, owner, isScene, position, rotation);
        _views[viewId] = view;
        ViewSpawned?.Invoke(view);
        return true;
    }

    private bool ApplyDestroyed(ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // The view is removed before the event, so handlers find it gone from Views and no longer
        // alive.
        if (_views.TryGetValue(viewId, out var view))
        {
            RemoveView(view);
            ViewDestroyed?.Invoke(view);
        }
        else
        {
            _log(RoomsLogLevel.Debug, $"destroy of unknown object {viewId} ignored");
        }

        return true;
    }
}
