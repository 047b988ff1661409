using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>A member of the room as this client sees it.</summary>
public sealed class Player
{
    private readonly RoomClient _client;
    private readonly Dictionary<string, NetValue> _properties = new(StringComparer.Ordinal);
    private string _nickName;

    internal Player(RoomClient client, int actorNumber, string nickName, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        _nickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in its room, from 1; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }

    /// <summary>Whether this is this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>Whether this player is the room's master client.</summary>
    public bool IsMasterClient => _client.Room is { } room && room.MasterClientActorNumber == ActorNumber && ActorNumber != 0;

    /// <summary>True while the player's connection is down and the server holds its place.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>The player's properties.</summary>
    public IReadOnlyDictionary<string, NetValue> Properties => _properties;

    /// <summary>
    /// The nickname. Only the local player's can be set; the change reaches everyone and raises
    /// <see cref="RoomClient.PlayerPropertiesChanged"/> with no changed keys. A name that cleans down to nothing
    /// (blanks, invisible or direction-changing characters only) leaves the nickname as it was.
    /// </summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            if (!IsLocal)
            {
                throw new InvalidOperationException("Only the local player's nickname can be set.");
            }

            // A name with nothing visible in it would be refused by the server: keep the one we have.
            var nick = TextRules.SanitizeNickName(value);
            if (nick.Length == 0)
            {
                return;
            }

            _nickName = nick;
            _client.SendNickName(_nickName);
        }
    }

    /// <summary>
    /// Sets some of the local player's properties (only the local player's: the server would refuse any other).
    /// The values apply here at once; every member, this one included, gets the change callback when the server confirms it.
    /// </summary>
    /// <returns>False when the change breaks the limits (keys, count, sizes) and nothing was sent.</returns>
    public bool SetProperties(IReadOnlyDictionary<string, NetValue> properties)
    {
        if (!IsLocal)
        {
            throw new InvalidOperationException("A player may set only its own properties.");
        }

        if (!_client.SendProperties(properties))
        {
            return false;
        }

        foreach (var (key, value) in properties)
        {
            _properties[key] = value;
        }

        return true;
    }

    /// <summary>Sets one property (see <see cref="SetProperties(IReadOnlyDictionary{string, NetValue})"/>).</summary>
    public bool SetProperty(string key, NetValue value) => SetProperties(new Dictionary<string, NetValue> { [key] = value });

    /// <inheritdoc />
    public override string ToString() => $"#{ActorNumber} {_nickName}";

    internal void SetNickNameFromServer(string nickName) => _nickName = nickName;

    internal void ApplyProperties(IReadOnlyDictionary<string, NetValue> properties)
    {
        foreach (var (key, value) in properties)
        {
            _properties[key] = value;
        }
    }

    internal void ClearProperties() => _properties.Clear();
}
