using System.Numerics;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>A networked object: an id the server knows, an owner, the template it was made from and its streamed transform.</summary>
public sealed class NetworkView
{
    private readonly RoomClient _client;
    private byte[] _streamExtra = [];

    internal NetworkView(RoomClient client, int viewId, string templateName, int owner, bool isSceneObject, Vector3 position, Quaternion rotation)
    {
        _client = client;
        ViewId = viewId;
        TemplateName = templateName;
        OwnerActorNumber = owner;
        IsSceneObject = isSceneObject;
        Position = position;
        Rotation = rotation;
    }

    /// <summary>The id, unique in the room: actor n's objects have ids n × 100000 + 1 and up.</summary>
    public int ViewId { get; }

    /// <summary>The template it was created from.</summary>
    public string TemplateName { get; }

    /// <summary>The owner's actor number. Scene objects belong to the master; a departed player's objects keep its number.</summary>
    public int OwnerActorNumber { get; internal set; }

    /// <summary>The owner, while it is in the room.</summary>
    public Player? Owner => _client.Room?.Players.GetValueOrDefault(OwnerActorNumber);

    /// <summary>Whether this client owns it: only the owner streams it and, usually, decides for it.</summary>
    public bool IsMine => OwnerActorNumber != 0 && OwnerActorNumber == _client.LocalPlayer.ActorNumber;

    /// <summary>Whether the object belongs to the scene rather than a player.</summary>
    public bool IsSceneObject { get; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>The latest streamed position (or the spawn position).</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>The latest streamed rotation (or the spawn rotation).</summary>
    public Quaternion Rotation { get; internal set; }

    /// <summary>The custom bytes of the latest stream update.</summary>
    public ReadOnlySpan<byte> StreamExtra => _streamExtra;

    /// <summary>Service-clock time of the latest stream update received; 0 before any.</summary>
    public long LastStreamAt { get; internal set; }

    /// <summary>Free for the game: the object this view belongs to.</summary>
    public object? Tag { get; set; }

    internal bool StreamDirty { get; set; }

    internal long LastStreamSentAt { get; set; }

    /// <summary>This client has sent the object's stream at least once (a clock may start at 0).</summary>
    internal bool StreamSent { get; set; }

    internal void SetStreamExtra(ReadOnlySpan<byte> extra)
    {
        if (!extra.SequenceEqual(_streamExtra))
        {
            _streamExtra = extra.Length > ProtocolLimits.MaxStreamExtraBytes ? extra[..ProtocolLimits.MaxStreamExtraBytes].ToArray() : extra.ToArray();
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"view {ViewId} ({TemplateName}, owner {OwnerActorNumber})";
}
