namespace Vexmire.Rooms.Server;

/// <summary>A room on the server.</summary>
internal sealed class ServerRoom(string name, int maxPlayers, bool isOpen, bool isVisible)
{
    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsOpen { get; set; } = isOpen;

    public bool IsVisible { get; set; } = isVisible;

    public int NextActorNumber { get; set; } = 1;

    /// <summary>Counts the joins, so members can be told apart by seniority once actor numbers have wrapped.</summary>
    public long Joins { get; set; }

    /// <summary>Whether the actor numbers have gone round once: until then every number ahead is unused.</summary>
    public bool ActorNumbersWrapped { get; set; }

    /// <summary>Members by actor number, active or away, in actor order. A sorted list: hot paths walk it by index, allocation-free.</summary>
    public SortedList<int, ServerPlayer> Players { get; } = [];

    /// <summary>0 while no member is connected.</summary>
    public int MasterActorNumber { get; set; }

    public string Scene { get; set; } = string.Empty;

    public Dictionary<int, ServerView> Views { get; } = [];

    public ReplayBuffer Buffer { get; } = new();

    /// <summary>The buffer's bound was reported and the buffer has not drained well below it since.</summary>
    public bool BufferFullLogged { get; set; }

    public bool Removed { get; set; }

    public bool ListDirty { get; set; }

    /// <summary>Whether the lobby currently shows this room, so going invisible is sent as a removal.</summary>
    public bool Listed { get; set; }

    /// <summary>Members with a live connection (a reused list: callers must not keep it).</summary>
    public IEnumerable<ServerPlayer> ActivePlayers
    {
        get
        {
            foreach (var player in Players.Values)
            {
                if (player.IsActive)
                {
                    yield return player;
                }
            }
        }
    }
}
