using Vexmire.Engine.Core;
using Vexmire.Multiplayer;

namespace Vexmire.Game.World;

/// <summary>
/// Where an arena keeps a usable object that every client must know as the same one (a locker, a pickup, a door
/// console). The master creates it as a room object of the scene once it is in the room, so every copy has one
/// id, belongs to the master (and to the next master after it) and reaches a late joiner with the calls made on
/// it since. The other clients create nothing: their copies come from the room.
/// </summary>
/// <remarks>A client decides once, when it first finds itself in the room: the master of a room that has not
/// placed this spot's object places it; anyone else, or a master that finds it already in the room (it took
/// over from a master who had placed it), leaves the spot alone. Offline the spot stays empty, as an arena
/// entered offline is empty.</remarks>
public sealed class MatchObjectSpot : Component, IUpdate
{
    /// <summary>The networked template to place here.</summary>
    public Template? template;

    /// <summary>This client has decided for the spot.</summary>
    public bool decided;

    /// <summary>The object this client placed, while it stands.</summary>
    public SceneObject? placed;

    public void OnUpdate()
    {
        if (decided || template is null || NetworkService.Current is not { IsConnectedAndReady: true, InRoom: true } service)
        {
            return;
        }

        decided = true;
        if (!service.IsMasterClient || AlreadyInRoom(service))
        {
            return;
        }

        placed = service.InstantiateSceneObject(template.Name, transform.Position, transform.Rotation);
    }

    private bool AlreadyInRoom(NetworkService service)
    {
        var at = transform.Position;
        foreach (var view in service.Client.Views.Values)
        {
            if (view.IsSceneObject && view.TemplateName == template!.Name && System.Numerics.Vector3.DistanceSquared(view.Position, at) < 0.01f)
            {
                return true;
            }
        }

        return false;
    }
}
