using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Multiplayer;

/// <summary>
/// Straight into an arena without the lobby, for trying a match out: it connects to the chosen room service (the
/// embedded one by default, so two games on one machine meet), joins the room named after the arena or creates it
/// when there is none, picks a character, and, for whoever creates the room, fills seats with bots. The arena's
/// level manager spawns everyone as soon as that is done.
/// </summary>
public sealed class QuickMatch : Component, IUpdate
{
    /// <summary>The prefix of the templates that may be created over the network.</summary>
    public const string NetworkedTemplatePrefix = "Multiplayer/";

    /// <summary>The networked templates only the master creates, as the room's scene objects: the enemies.</summary>
    public const string SceneOnlyTemplatePrefix = "Multiplayer/Enemies/";

    /// <summary>Of <paramref name="templates"/>, the ones only the master may create, as scene objects.</summary>
    public static IEnumerable<string> SceneOnly(IEnumerable<string> templates) =>
        templates.Where(static t => t.StartsWith(SceneOnlyTemplatePrefix, StringComparison.Ordinal));

    public string? connect;
    public int character;
    public int bots;

    /// <summary>Frames drawn before dialling.</summary>
    public const int FramesBeforeDialling = 3;

    private bool _asked;
    private bool _created;
    private bool _chosen;
    private int _framesToDial = FramesBeforeDialling;

    // The room service drops a connection that has not said hello within seconds, and the game pumps the room
    // once a frame: dialling before the first frames are drawn (a window's first frame uploads every atlas) lost
    // the second game on a busy machine its connection before it had ever spoken.
    private void Dial()
    {
        if (NetworkService.Current is not null)
        {
            return;
        }

        var server = ServerChoice.Resolve(connect, Preferences.GetString(ServerChoice.PreferenceKey, string.Empty), out string? error);
        if (server is null)
        {
            Log.Error($"quick match: {error}");
            return;
        }

        var templates = World.Assets.Templates.Keys.Where(static k => k.StartsWith(NetworkedTemplatePrefix, StringComparison.Ordinal));
        var service = NetworkService.Start(new RoomClient(), NetworkCalls.OfGame(), templates);
        service.Client.JoinRoomFailed += _ => CreateRoom(service);
        // Two games on one machine share the default seed: the process tells them apart.
        service.Connect(server, "Player" + (Environment.ProcessId % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info($"quick match: dialling {server.Host}:{server.Port}{(service.IsHosting ? " (hosting)" : string.Empty)}");
    }

    public void OnUpdate()
    {
        if (_framesToDial > 0 && --_framesToDial == 0)
        {
            Dial();
        }

        if (NetworkService.Current is not { IsConnectedAndReady: true } service)
        {
            return;
        }

        if (!service.InRoom)
        {
            if (!_asked)
            {
                _asked = true;
                service.Client.JoinRoom(Scenes.ActiveSceneName);
            }

            return;
        }

        if (_chosen)
        {
            return;
        }

        _chosen = true;
        if (_created && GlobalControl_Multiplayer.control_multiplayer is { } state)
        {
            state.dummyCharacterNumbers.Clear();
            for (int i = 0; i < bots; i++)
            {
                state.dummyCharacterNumbers.Add((character + 1 + i) % 5);
            }
        }

        service.LocalPlayer.SetProperty(LevelManager_Multiplayer.ChoiceProperty, NetValue.FromInt(character));
        Log.Info($"quick match: in room '{Scenes.ActiveSceneName}' as actor {service.LocalPlayer.ActorNumber}{(_created ? $" with {bots} bots" : string.Empty)}");
    }

    private void CreateRoom(NetworkService service)
    {
        _created = true;
        service.Client.CreateRoom(Scenes.ActiveSceneName, new RoomOptions { MaxPlayers = 4 });
    }
}
