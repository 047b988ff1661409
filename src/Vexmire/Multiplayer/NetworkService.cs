using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;

namespace Vexmire.Multiplayer;

/// <summary>
/// The game's side of the room service, one per world: networked instantiation of registered templates, calls by
/// operation name through each object's <see cref="NetworkedView"/>, the master client, and scene loading for the
/// whole room. Game code speaks to the room only through here and through the views; nothing else touches the
/// room client or the transport.
/// </summary>
/// <remarks>The client's callbacks run when <see cref="Service"/> pumps it, which the service's own object does
/// once a frame, so every networked call lands on the main thread between the game's own updates.</remarks>
public sealed class NetworkService : IDisposable
{
    private static readonly WorldLocal<NetworkService> Slot = new();

    private readonly World _world;
    private readonly NetworkCalls _calls;
    private readonly IRoomsClock _clock;
    private readonly HashSet<string> _templates;
    private SceneObject? _pump;
    private EmbeddedHost? _host;

    private NetworkService(World world, RoomClient client, NetworkCalls calls, IEnumerable<string> templates, IRoomsClock clock, int streamRate)
    {
        _world = world;
        _calls = calls;
        _clock = clock;
        Client = client;
        StreamIntervalMilliseconds = 1000f / Math.Max(1, streamRate);
        _templates = new HashSet<string>(templates, StringComparer.Ordinal);
        client.Templates.UnionWith(_templates);
        calls.RegisterWith(client, static view => (view.Tag as NetworkedView)?.gameObject);
        client.ViewSpawned += OnViewSpawned;
        client.ViewDestroyed += OnViewDestroyed;
        client.SceneLoadRequested += OnSceneLoadRequested;
    }

    /// <summary>The current world's service, or null when the game is offline.</summary>
    public static NetworkService? Current => World.CurrentOrNull is null ? null : Slot.Value;

    /// <summary>The room client underneath, for the lobby's events and room operations.</summary>
    public RoomClient Client { get; }

    /// <summary>When the master client loads a scene for the room, every client loads it too.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public bool IsConnectedAndReady => Client.IsConnectedAndReady;

    public bool InLobby => Client.InLobby;

    public bool InRoom => Client.Room is not null;

    public bool IsMasterClient => Client.IsMasterClient;

    public Player LocalPlayer => Client.LocalPlayer;

    /// <summary>The room's players by actor number, the order every client sees.</summary>
    public IReadOnlyList<Player> PlayerList =>
        Client.Room is { } room ? [.. room.Players.Values.OrderBy(static p => p.ActorNumber)] : [];

    /// <summary>The templates that may be created over the network.</summary>
    public IReadOnlySet<string> Templates => _templates;

    /// <summary>The room service's clock, which stream samples are stamped with.</summary>
    public long NowMilliseconds => _clock.NowMilliseconds;

    /// <summary>The time between two stream updates of one object.</summary>
    public float StreamIntervalMilliseconds { get; }

    /// <summary>Starts the service for the current world. Its pump survives scene loads, as the room does.</summary>
    /// <param name="client">A client, connected or not; the service owns it from now on.</param>
    /// <param name="calls">The game's networked operations.</param>
    /// <param name="templates">The templates others may create here; a peer naming any other is refused.</param>
    /// <param name="clock">The client's clock; the system clock when null.</param>
    /// <param name="streamRate">The client's stream updates per second (its settings' value).</param>
    public static NetworkService Start(RoomClient client, NetworkCalls calls, IEnumerable<string> templates, IRoomsClock? clock = null, int streamRate = 20)
    {
        var world = World.Current;
        Slot.Value?.Dispose();
        var service = new NetworkService(world, client, calls, templates, clock ?? SystemRoomsClock.Instance, streamRate);
        Slot.Value = service;
        service._pump = world.CreateObject("NetworkService");
        service._pump.AddComponent<NetworkPump>().Service = service;
        world.KeepOnSceneLoad(service._pump);
        return service;
    }

    /// <summary>Whether this game runs the room service itself (the embedded default, first game on the machine).</summary>
    public bool IsHosting => _host?.IsHosting ?? false;

    /// <summary>Connects to the chosen server; for the embedded one, starts it here unless another game on this
    /// machine already holds its port.</summary>
    public void Connect(ServerChoice server, string nickName)
    {
        if (server.Embedded && _host is null)
        {
            var settings = new RoomServerSettings { Port = server.Port };
            settings.Templates.UnionWith(_templates);
            foreach (var (name, rule) in _calls.Rules)
            {
                settings.Calls[name] = rule;
            }
            _host = EmbeddedHost.StartOrJoin(settings);
        }

        Client.Connect(new RoomClientSettings { ServerAddress = server.Host, Port = server.Embedded ? _host!.Port : server.Port, NickName = nickName });
    }

    /// <summary>The jitter of this client's link to the room, as of the last <see cref="Service"/>.</summary>
    public float LinkJitterMilliseconds { get; private set; }

    /// <summary>Pumps the room client: its events, calls and streams run now.</summary>
    public void Service()
    {
        Client.Service();
        // Read once a frame: every other player's object follows it, and the transport answers each asking under a lock.
        LinkJitterMilliseconds = Client.Quality.JitterMilliseconds;
    }

    /// <summary>Creates a networked object owned by this client, here and on every other client.</summary>
    /// <returns>The object, or null when not in a room or the template is not a networked one (logged).</returns>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Bind(Client.Spawn(templateName, position, rotation));

    /// <summary>Creates a networked object of the scene, owned by whoever is master; master only.</summary>
    public SceneObject? InstantiateSceneObject(string templateName, Vector3 position, Quaternion rotation) =>
        Bind(Client.SpawnSceneObject(templateName, position, rotation));

    /// <summary>Loads a scene for the whole room; only the master client may.</summary>
    public bool LoadLevel(string sceneName)
    {
        if (!IsMasterClient)
        {
            Log.Warning($"network: only the master client loads a scene for the room ('{sceneName}')");
            return false;
        }

        return Client.LoadSceneForRoom(sceneName);
    }

    public void Dispose()
    {
        Client.ViewSpawned -= OnViewSpawned;
        Client.ViewDestroyed -= OnViewDestroyed;
        Client.SceneLoadRequested -= OnSceneLoadRequested;
        Client.Dispose();
        _host?.Dispose();
        if (_pump is { IsAlive: true })
        {
            _world.Destroy(_pump);
        }

        if (ReferenceEquals(World.CurrentOrNull == _world ? Slot.Value : null, this))
        {
            Slot.Value = null;
        }
    }

    /// <summary>Runs an operation on an object with no room behind it, as a call with that target would run here.</summary>
    internal static bool RunOffline(SceneObject target, string method, CallTarget callTarget, object?[] arguments)
    {
        if (callTarget == CallTarget.Others)
        {
            return true;
        }

        NetworkCalls.RunLocally(target, method, arguments);
        return true;
    }

    internal bool RunUnbound(NetworkedView view, string method, CallTarget target, object?[] arguments)
    {
        _calls.Encode(method, arguments);
        return RunOffline(view.gameObject, method, target, arguments);
    }

    internal bool Send(NetworkedView view, string method, CallTarget target, bool buffered, object?[] arguments) =>
        Client.Call(view.View!, method, target, buffered, _calls.Encode(method, arguments));

    private SceneObject? Bind(NetworkView? view)
    {
        if (view is null)
        {
            return null;
        }

        var made = Create(view);
        if (made is null)
        {
            // The room has an object nobody can see; take it out again rather than leave a ghost.
            Client.Destroy(view);
        }

        return made;
    }

    private SceneObject? Create(NetworkView view)
    {
        if (!_templates.Contains(view.TemplateName) || !_world.Assets.Templates.TryGetValue(view.TemplateName, out var template))
        {
            Log.Warning($"network: no template '{view.TemplateName}' for {view}");
            return null;
        }

        var made = _world.Instantiate(template, view.Position, view.Rotation);
        var networked = made.GetComponent<NetworkedView>() ?? made.AddComponent<NetworkedView>();
        networked.Bind(this, view);
        return made;
    }

    private void OnViewSpawned(NetworkView view) => Create(view);

    private void OnViewDestroyed(NetworkView view)
    {
        if (view.Tag is NetworkedView { IsAlive: true } networked)
        {
            view.Tag = null;
            _world.Destroy(networked.gameObject);
        }
    }

    private void OnSceneLoadRequested(string scene)
    {
        if (AutomaticallySyncScene)
        {
            _world.Scenes.Load(scene);
        }
    }
}
