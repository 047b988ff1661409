namespace Vexmire.Rooms.Client;

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    private readonly SortedDictionary<int, Player> _players = [];
    private bool _isOpen;
    private bool _isVisible;

    internal Room(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        _isOpen = isOpen;
        _isVisible = isVisible;
    }

    /// <summary>The room's name, unique on its server.</summary>
    public string Name { get; }

    /// <summary>Most players.</summary>
    public int MaxPlayers { get; }

    /// <summary>Members, away ones included (they hold their place).</summary>
    public int PlayerCount => _players.Count;

    /// <summary>Members by actor number, in actor order.</summary>
    public IReadOnlyDictionary<int, Player> Players => _players;

    /// <summary>The master client's actor number; 0 while nobody is connected.</summary>
    public int MasterClientActorNumber { get; internal set; }

    /// <summary>The scene the master loaded for the room; empty before any.</summary>
    public string Scene { get; internal set; } = string.Empty;

    /// <summary>Whether others may join. Only the master can change it; the value changes when the server confirms.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set => _client.SendRoomState(open: value, visible: null);
    }

    /// <summary>Whether the lobby lists the room. Only the master can change it; the value changes when the server confirms.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set => _client.SendRoomState(open: null, visible: value);
    }

    /// <summary>The master client, when one is connected.</summary>
    public Player? MasterClient => _players.GetValueOrDefault(MasterClientActorNumber);

    internal void SetState(bool isOpen, bool isVisible)
    {
        _isOpen = isOpen;
        _isVisible = isVisible;
    }

    internal void Add(Player player) => _players[player.ActorNumber] = player;

    internal bool Remove(int actorNumber, out Player? player) => _players.Remove(actorNumber, out player);
}
