/*
 * Handles requests to create and destroy objects in a room. Both handlers read the message whole,
 * require a room, check the sender's rights, and only then change Views and the room's replay
 * buffer together and tell the other members. The sender is left out of that broadcast; it hears
 * back from these handlers only when refused.
 */
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Networked objects: created and destroyed by their owners, replayed to late joiners.</summary>
public sealed partial class RoomServer
{
    /// <summary>
    /// Only fills _writer; the caller must send it before anything else starts a message. Position
    /// and rotation are the view's current ones, which HandleStream keeps updating.
    /// </summary>
    private void WriteSpawned(ServerView view)
    {
        _writer.Start(MessageType.Spawned);
        _writer.WriteVarInt(view.ViewId);
        _writer.WriteVarInt(view.Owner);
        _writer.WriteBool(view.IsSceneObject);
        _writer.WriteString(view.Template);
        _writer.WriteVector3(view.Position);
        _writer.WriteRotation(view.Rotation);
    }

    private void HandleSpawn(ServerSession session, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var template = reader.ReadName(ProtocolLimits.MaxNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var isScene = reader.ReadBool();
        if (!Complete(session, ref reader, MessageType.Spawn))
        {
            return;
        }

        if (!InRoom(session, MessageType.Spawn, out var player, viewId))
        {
            return;
        }

        var room = player.Room;
        // The first failing check decides the error. Ids must lie strictly inside the player's own
        // range: with a base of 2000 and a range of 1000, 2001 to 2999 pass. Scene objects need
        // the master, and a template listed in SceneTemplates is refused with NotMaster even to
        // the master unless isScene is set.
        var error = viewId <= player.ViewIdBase || viewId >= player.ViewIdBase + ProtocolLimits.ViewIdRange || room.Views.ContainsKey(viewId)
            ? RoomError.InvalidViewId
            : !_settings.Templates.Contains(template) ? RoomError.UnknownTemplate
            : (isScene || _settings.SceneTemplates.Contains(template)) && (!isScene || room.MasterActorNumber != player.ActorNumber) ? RoomError.NotMaster
            : room.Views.Count >= _settings.MaxObjectsPerRoom ? RoomError.TooManyObjects
            : RoomError.None;
        if (error != RoomError.None)
        {
            Refuse(session, MessageType.Spawn, error, viewId, template);
            return;
        }

        // The spawner becomes the owner of scene objects too, so HandleStream accepts updates for
        // them from that actor.
        var view = new ServerView(viewId, template, player.ActorNumber, isScene) { Position = position, Rotation = rotation };
        room.Views.Add(viewId, view);
        view.SpawnEntry = room.Buffer.AddSpawn(viewId);
        WriteSpawned(view);
        Broadcast(room, _writer.Span, player.ActorNumber);
    }

    private void HandleDestroy(ServerSession session, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        if (!Complete(session, ref reader, MessageType.Destroy))
        {
            return;
        }

        if (!InRoom(session, MessageType.Destroy, out var player, viewId))
        {
            return;
        }

        var room = player.Room;
        if (!room.Views.TryGetValue(viewId, out var view))
        {
            Refuse(session, MessageType.Destroy, RoomError.UnknownView, viewId);
            return;
        }

        // The master may clear the scene's objects and those a departed player left behind.
        var mayDestroy = view.Owner == player.ActorNumber
            || (room.MasterActorNumber == player.ActorNumber && (view.IsSceneObject || !room.Players.ContainsKey(view.Owner)));
        if (!mayDestroy)
        {
            Refuse(session, MessageType.Destroy, RoomError.NotOwner, viewId);
            return;
        }

        // Once the id is gone from Views, late stream updates for it are dropped as refused, and
        // its player may spawn with the same id again.
        room.Views.Remove(viewId);
        room.Buffer.RemoveView(viewId);
        _writer.Start(MessageType.Destroyed);
        _writer.WriteVarInt(viewId);
        Broadcast(room, _writer.Span, player.ActorNumber);
    }
}
