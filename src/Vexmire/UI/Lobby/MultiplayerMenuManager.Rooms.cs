using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.UI.Lobby;

/// <summary>The lobby's side of the room service: its events, the room list and the players list.</summary>
public sealed partial class MultiplayerMenuManager
{
    /// <summary>Connects with the chosen server unless connected or on the way; starts the game's network service
    /// the first time.</summary>
    public void RequestConnection()
    {
        var net = Net ?? StartService();
        Subscribe(net.Client);
        if (net.Client.State != ClientState.Disconnected)
        {
            return;
        }

        if (ChosenServer() is not { } server)
        {
            return;
        }

        _triedToConnect = true;
        string nick = Preferences.GetString(Frontend.PlayerSelection.PlayerNameKey);
        net.Connect(server, LobbyText.PlayerName(nick, Random.Range));
        ShowServerStatus();
    }

    private NetworkService StartService()
    {
        // Only the match's own templates may be created over the network: a peer naming a boss gets nothing.
        var templates = World.Assets.Templates.Keys.Where(static k => k.StartsWith(QuickMatch.NetworkedTemplatePrefix, StringComparison.Ordinal));
        var service = NetworkService.Start(new RoomClient(), NetworkCalls.OfGame(), templates);
        // When the master loads the arena through the room, every client in it loads it too.
        service.AutomaticallySyncScene = true;
        Subscribe(service.Client);
        return service;
    }

    /// <summary>The server the connect screen has chosen: the command line's, else the stored address, else the
    /// embedded one. Null (and said on screen) when the stored address is not HOST:PORT.</summary>
    private ServerChoice? ChosenServer()
    {
        var server = ServerChoice.Resolve(OnlineLaunch.Current?.Connect, Preferences.GetString(ServerChoice.PreferenceKey), out var error);
        _serverError = error;
        if (error is not null)
        {
            Log.Warning($"lobby: {error}");
        }

        ShowServerStatus();
        return server;
    }

    /// <summary>The typed address's Use button: stored when it is HOST:PORT, refused on screen otherwise; an empty
    /// field goes back to the embedded server.</summary>
    public void OnClick_UseTypedServer()
    {
        Click();
        string typed = serverAddressInput?.Value.Trim() ?? string.Empty;
        if (typed.Length > 0 && ServerChoice.Resolve(null, typed, out var error) is null)
        {
            _serverError = error;
            ShowServerStatus();
            return;
        }

        UseServer(typed);
    }

    /// <summary>Switches to <paramref name="address"/> (HOST:PORT, or empty for the embedded server) and connects there.</summary>
    public void UseServer(string address)
    {
        if (address.Length > 0 && ServerChoice.Resolve(null, address, out var error) is null)
        {
            _serverError = error;
            ShowServerStatus();
            return;
        }

        string before = Preferences.GetString(ServerChoice.PreferenceKey);
        if (address.Length == 0)
        {
            Preferences.DeleteKey(ServerChoice.PreferenceKey);
        }
        else
        {
            Preferences.SetString(ServerChoice.PreferenceKey, address);
        }

        Preferences.Save();
        _serverError = null;
        if (before != address && Net is { } net && net.Client.State != ClientState.Disconnected)
        {
            net.Client.Disconnect();
        }

        RequestConnection();
        ShowServerStatus();
    }

    private void Subscribe(RoomClient client)
    {
        if (_client == client)
        {
            return;
        }

        Unsubscribe();
        _client = client;
        client.Connected += OnConnectedToMaster;
        client.RoomListChanged += OnRoomListUpdate;
        client.LeftLobby += OnLeftLobby;
        client.JoinedRoom += OnJoinedRoom;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.PlayerEntered += OnPlayerEnteredRoom;
        client.PlayerLeft += OnPlayerLeftRoom;
        client.LeftRoom += OnLeftRoom;
        client.MasterChanged += OnMasterClientSwitched;
        client.PlayerPropertiesChanged += OnPlayerPropertiesUpdate;
        client.Disconnected += OnDisconnected;
    }

    private void Unsubscribe()
    {
        if (_client is not { } client)
        {
            return;
        }

        client.Connected -= OnConnectedToMaster;
        client.RoomListChanged -= OnRoomListUpdate;
        client.LeftLobby -= OnLeftLobby;
        client.JoinedRoom -= OnJoinedRoom;
        client.JoinRoomFailed -= OnJoinRoomFailed;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.PlayerEntered -= OnPlayerEnteredRoom;
        client.PlayerLeft -= OnPlayerLeftRoom;
        client.LeftRoom -= OnLeftRoom;
        client.MasterChanged -= OnMasterClientSwitched;
        client.PlayerPropertiesChanged -= OnPlayerPropertiesUpdate;
        client.Disconnected -= OnDisconnected;
        _client = null;
    }

    private void OnConnectedToMaster()
    {
        if (DiconnectUI is { ActiveSelf: true })
        {
            ReconnectButton?.SetActive(false);
            MenuButton?.SetActive(false);
            DiconnectUI.SetActive(false);
        }

        _disconnectShown = false;
        if (_joinLobbyOnConnect)
        {
            _joinLobbyOnConnect = false;
            _client?.JoinLobby();
        }

        ShowServerStatus();
    }

    private void OnDisconnected(DisconnectCause cause) => ShowServerStatus();

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
    {
        noGames?.SetActive(changed.Count == 0);
        foreach (var room in changed)
        {
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList && room.PlayerCount < room.MaxPlayers)
            {
                cacheRoomList[room.Name] = room;
            }
            else
            {
                cacheRoomList.Remove(room.Name);
            }
        }

        RebuildRoomButtons();
    }

    private void OnLeftLobby()
    {
        DestroyRoomButtons();
        cacheRoomList.Clear();
    }

    // Full, shut or gone: a room of one's own instead, named as typed on the host screen or at random.
    private void OnJoinRoomFailed(RoomError error) => CreateRoom();

    private void OnCreateRoomFailed(RoomError error)
    {
        // Every game draws its random names from the same seed, so two of them can draw the same one: draw
        // again. A name the player typed stays his; that failure is his to see.
        if (_randomRoomName && error == RoomError.NameTaken && _randomRoomRetries++ < 3)
        {
            CreateRoom();
        }
    }

    private void OnJoinedRoom()
    {
        _randomRoomRetries = 0;
        if (Net is not { InRoom: true } net)
        {
            return;
        }

        var room = net.Client.Room!;
        _starting = false;
        _bots.Clear();
        Recount();
        if (!room.IsOpen || room.Scene.Length > 0)
        {
            // The match there has begun: this player gets a room of its own instead. A room that is only out of
            // the list is one the bots have filled, and a player takes a bot's seat there.
            _createRoomOnLeave = true;
            net.Client.LeaveRoom();
            return;
        }

        HidePanel(hostGameScreen);
        ShowPanel(chooseCharacterPanel);
        playerListEntries ??= [];
        foreach (var player in net.PlayerList)
        {
            var entry = CreateEntry(player.NickName);
            if (entry is null)
            {
                continue;
            }

            if (player.IsLocal)
            {
                player.SetProperty(VexmireGame.player_ready, isPlayerReady);
                if (playerSelection is not null && playerSelection.CharacterCount > 0)
                {
                    player.SetProperty(VexmireGame.player_selection_number, playerSelection.playerSelectionNumber);
                }
            }

            ApplyProperties(entry, player, player.Properties);
            playerListEntries[player.ActorNumber] = entry;
        }

        if (room.MasterClient is { } master && master.Properties.TryGetValue(VexmireGame.player_lobby_bots, out var bots))
        {
            ShowBots(bots.AsIntArray ?? []);
        }

        LayOutEntries();
        UpdateStartButton();
    }

    private void OnPlayerEnteredRoom(Player player)
    {
        if (playerListEntries is null)
        {
            return;
        }

        if (CreateEntry(player.NickName) is { } entry)
        {
            playerListEntries[player.ActorNumber] = entry;
        }

        Recount();

        // Bots only fill seats: a player who comes in (by name, into a room the bots had filled) takes one.
        if (Net is { IsMasterClient: true } && playerCount > maxNumPlayers && _bots.Count >= 3)
        {
            PublishBots(_bots.Take(_bots.Count - 3).ToList());
        }

        LayOutEntries();
        UpdateStartButton();
    }

    private void OnPlayerLeftRoom(Player player)
    {
        if (playerListEntries is not null && playerListEntries.Remove(player.ActorNumber, out var entry))
        {
            Destroy(entry);
        }

        Recount();
        LayOutEntries();
        UpdateStartButton();
    }

    private void OnLeftRoom()
    {
        isPlayerReady = false;
        _bots.Clear();
        _starting = false;
        if (playerListEntries is not null)
        {
            foreach (var entry in playerListEntries.Values)
            {
                Destroy(entry);
            }

            playerListEntries = null;
        }

        foreach (var placeholder in _placeholders)
        {
            Destroy(placeholder);
        }

        _placeholders.Clear();
        playerCount = 0;
        startingButton?.SetActive(false);
        addBotButton?.SetActive(false);
        if (_createRoomOnLeave)
        {
            _createRoomOnLeave = false;
            CreateRoom();
        }
    }

    private void OnMasterClientSwitched(Player master)
    {
        if (!master.IsLocal)
        {
            return;
        }

        // The new master takes over the bots, the count and the room's place in the list. The bots were published
        // on the old master's player, which has gone: they are published again on this one.
        if (_bots.Count > 0)
        {
            PublishBots([.. _bots]);
        }

        Recount();
        UpdateStartButton();
    }

    private void OnPlayerPropertiesUpdate(Player target, IReadOnlyDictionary<string, NetValue> changed)
    {
        if (playerListEntries is not null && playerListEntries.TryGetValue(target.ActorNumber, out var entry))
        {
            ApplyProperties(entry, target, changed);
        }

        if (target.IsMasterClient && changed.TryGetValue(VexmireGame.player_lobby_bots, out var bots))
        {
            ShowBots(bots.AsIntArray ?? []);
            Recount();
        }

        UpdateStartButton();
    }

    private void ApplyProperties(SceneObject entry, Player player, IReadOnlyDictionary<string, NetValue> properties)
    {
        SetEntryText(entry, "NameText", player.NickName);
        if (properties.TryGetValue(VexmireGame.player_ready, out var ready) && ready.AsBool)
        {
            ShowReady(entry);
        }

        if (properties.TryGetValue(VexmireGame.player_selection_number, out var selection))
        {
            SetEntryPicture(entry, selection.AsInt);
        }
    }

    /// <summary>Lists the bots <paramref name="triples"/> describes (character, name key, number per bot), each
    /// under a key of its own; a malformed list from the network lists what it can and no more than fits.</summary>
    private void ShowBots(IReadOnlyList<int> triples)
    {
        if (playerListEntries is null)
        {
            return;
        }

        foreach (var key in playerListEntries.Keys.Where(static k => k >= FirstBotKey).ToArray())
        {
            Destroy(playerListEntries[key]);
            playerListEntries.Remove(key);
        }

        _bots.Clear();
        int characters = Math.Max(1, playerSelection?.CharacterCount ?? 1);
        for (int i = 0; i + 2 < triples.Count && _bots.Count / 3 < Math.Min(BotKeyCount, maxNumPlayers); i += 3)
        {
            int character = Math.Clamp(triples[i], 0, characters - 1);
            int nameKey = Math.Clamp(triples[i + 1], 1, 31);
            int number = Math.Clamp(triples[i + 2], 15, 97);
            _bots.AddRange([character, nameKey, number]);
            if (CreateEntry(BotName(nameKey, number)) is not { } entry)
            {
                continue;
            }

            ShowReady(entry);
            SetEntryPicture(entry, character);
            if (entry.Transform.Find("BotText") is { } botText)
            {
                botText.SceneObject.SetActive(true);
            }

            playerListEntries[FreeBotKey()] = entry;
        }

        LayOutEntries();
        Recount();
        UpdateStartButton();
    }

    /// <summary>The first bot key nobody holds: two bots never share one, so neither hides the other.</summary>
    private int FreeBotKey()
    {
        for (int key = FirstBotKey; key < FirstBotKey + BotKeyCount; key++)
        {
            if (playerListEntries is null || !playerListEntries.ContainsKey(key))
            {
                return key;
            }
        }

        return FirstBotKey + BotKeyCount;
    }

    private static string BotName(int nameKey, int number) =>
        LocaleText.Get("char_" + nameKey.ToString(CultureInfo.InvariantCulture)) + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seats taken, counted afresh from the room: players, then bots. Counting up and down event by
    /// event drifts (a room left, a master handed over); this cannot.</summary>
    private void Recount()
    {
        if (Net is not { InRoom: true } net)
        {
            playerCount = 0;
            return;
        }

        playerCount = net.PlayerList.Count + (_bots.Count / 3) + _placeholders.Count;
        addBotButton?.SetActive(net.IsMasterClient && playerCount < maxNumPlayers && !_starting);
        if (net.IsMasterClient && !_starting)
        {
            bool visible = playerCount < maxNumPlayers;
            if (net.Client.Room!.IsVisible != visible)
            {
                net.Client.Room.IsVisible = visible;
            }

            if (!visible)
            {
                DestroyRoomButtons();
            }
        }
    }

    private void UpdateStartButton()
    {
        if (startingButton is null)
        {
            return;
        }

        bool ready = CheckPlayersReady();
        bool appears = ready && !startingButton.ActiveSelf;
        startingButton.SetActive(ready);

        // Everyone is ready: starting is what the master will do next, so the keyboard lands there.
        if (appears && EventSystem.Of(World) is { } events)
        {
            events.SetSelectedGameObject(startingButton);
        }
    }

    private SceneObject? CreateEntry(string name)
    {
        if (playerListEntryTemplate is null)
        {
            return null;
        }

        var entry = Instantiate(playerListEntryTemplate, playerListContent?.Transform);
        SetEntryText(entry, "NameText", name);
        entry.Transform.Find("ReadyText")?.SceneObject.SetActive(false);
        entry.Transform.Find("BotText")?.SceneObject.SetActive(false);
        entry.Transform.Find("Silouette")?.SceneObject.SetActive(true);
        entry.Transform.Find("CharacterImage")?.SceneObject.SetActive(false);
        return entry;
    }

    private static void ShowReady(SceneObject entry)
    {
        entry.Transform.Find("ReadyText")?.SceneObject.SetActive(true);
        entry.Transform.Find("Silouette")?.SceneObject.SetActive(false);
        entry.Transform.Find("CharacterImage")?.SceneObject.SetActive(true);
    }

    private void SetEntryPicture(SceneObject entry, int character)
    {
        var previews = playerSelection?.selectablePlayers ?? [];
        if (character < 0 || character >= previews.Length || previews[character] is not { } preview)
        {
            return;
        }

        var picture = preview.GetComponent<Image>()?.Sprite ?? preview.GetComponentInChildren<Image>(includeInactive: true)?.Sprite;
        if (entry.Transform.Find("CharacterImage")?.SceneObject.GetComponent<Image>() is { } image && picture is not null)
        {
            image.Sprite = picture;
        }
    }

    private static void SetEntryText(SceneObject entry, string child, string value)
    {
        if (entry.Transform.Find(child)?.SceneObject.GetComponent<Text>() is { } text)
        {
            text.Value = value;
        }
    }

    private void LayOutEntries()
    {
        if (playerListEntries is not null)
        {
            Stack(playerListEntries.OrderBy(static e => e.Key).Select(static e => e.Value).Concat(_placeholders), rowSpacing);
        }
    }

    private void DestroyRoomButtons()
    {
        foreach (var button in roomListButtons.Values)
        {
            Destroy(button);
        }

        roomListButtons.Clear();
    }

    private void RebuildRoomButtons()
    {
        DestroyRoomButtons();
        if (roomListBtn is null)
        {
            return;
        }

        foreach (var (name, room) in cacheRoomList)
        {
            var button = Instantiate(roomListBtn, grid?.Transform);
            if (button.GetComponentInChildren<Text>() is { } label)
            {
                label.Value = LobbyText.Shown(name, LobbyText.MaxRoomNameLength);
            }

            if (button.Transform.Find("CountText")?.SceneObject.GetComponent<Text>() is { } count)
            {
                count.Value = $"{room.PlayerCount}/{room.MaxPlayers}";
            }

            string roomName = name;
            if (button.GetComponent<Button>() is { } click)
            {
                click.Clicked += () => OnJoinRoomButtonClicked(roomName);
            }

            roomListButtons[name] = button;
        }

        Stack(roomListButtons.Values, rowSpacing + 6f);

        // The keyboard lands on the first room rather than on Back, as soon as there is one.
        if (roomListing is not null && _shown.Contains(roomListing) && roomListButtons.Count > 0 && EventSystem.Of(World) is { } events
            && (events.SelectedObject is not { } selected || !roomListButtons.ContainsValue(selected)))
        {
            events.SetSelectedGameObject(roomListButtons.First().Value);
        }
    }

    /// <summary>The disconnect panel, shown once when a connection the lobby asked for is not there.</summary>
    private void ShowConnectionState()
    {
        var state = Net?.Client.State ?? ClientState.Disconnected;
        if (state != _statusShownFor)
        {
            _statusShownFor = state;
            ShowServerStatus();
        }

        bool lost = _triedToConnect && Net is { } net && net.Client.State == ClientState.Disconnected;
        if (lost == _disconnectShown)
        {
            return;
        }

        _disconnectShown = lost;
        if (!lost)
        {
            DiconnectUI?.SetActive(false);
            return;
        }

        if (DiconnectUI is not null)
        {
            DiconnectUI.SetActive(true);
            DiconnectUI.GetComponent<Engine.Animation.Animator>()?.Play("SuperFadeIn");
        }

        DiconnectUIRedPanel?.GetComponent<Engine.Animation.Animator>()?.Play(SlideIn);
        bool atMenu = World.Scenes.ActiveSceneName == MenuScene;
        ReconnectButton?.SetActive(atMenu);
        MenuButton?.SetActive(!atMenu);
        if (StatusText is { IsAlive: true })
        {
            StatusText.Value = LocaleText.Get(atMenu ? "disconnectui_text_1" : "disconnectui_text_2");
        }

        if (DiconnectUI is not null)
        {
            ScreenFocus(DiconnectUI);
        }
    }

    private void ShowServerStatus()
    {
        if (serverStatus is not { IsAlive: true })
        {
            return;
        }

        if (_serverError is not null)
        {
            serverStatus.Value = LocaleText.Get("ui_server_bad_address");
            return;
        }

        var server = ServerChoice.Resolve(OnlineLaunch.Current?.Connect, Preferences.GetString(ServerChoice.PreferenceKey), out _);
        string where = server is null || server.Embedded ? LocaleText.Get("ui_server_here") : $"{server.Host}:{server.Port}";
        string state = Net?.Client.State switch
        {
            ClientState.Ready => LocaleText.Get("ui_connected"),
            ClientState.Disconnected or null => LocaleText.Get("ui_no_connection"),
            _ => LocaleText.Get("ui_connecting"),
        };
        serverStatus.Value = $"{LocaleText.Get("ui_server")}: {where} - {state}";
    }

    private void PollLan()
    {
        if (!searchLan || connectScreen is null || !_shown.Contains(connectScreen))
        {
            return;
        }

        if (Time.RealTime >= _nextLanSearch)
        {
            _nextLanSearch = Time.RealTime + LanSearchSeconds;
            try
            {
                _lan ??= new LanDiscovery();
                _lan.Forget(olderThan: Rooms.SystemRoomsClock.Instance.NowMilliseconds - (long)(LanSearchSeconds * 3000));
                _lan.Search();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
            {
                // No network to look on: the typed address and the embedded server still work.
                Log.Warning($"lobby: cannot look for servers on the local network: {e.Message}");
                searchLan = false;
                return;
            }
        }

        _lan?.Poll();
        int seen = _lan?.Servers.Count ?? 0;
        if (seen != _lanSeen)
        {
            RebuildServerList();
        }
    }

    /// <summary>The connect screen's servers: this computer's, then each one found on the network.</summary>
    private void RebuildServerList()
    {
        foreach (var button in _serverButtons)
        {
            Destroy(button);
        }

        _serverButtons.Clear();
        _lanSeen = _lan?.Servers.Count ?? 0;
        if (serverButtonTemplate is null)
        {
            return;
        }

        AddServerButton(LocaleText.Get("ui_server_here"), string.Empty);
        foreach (var server in (_lan?.Servers ?? []).OrderBy(static s => s.Address.ToString(), StringComparer.Ordinal).Take(4))
        {
            string host = server.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{server.Address}]" : server.Address.ToString();
            string address = $"{host}:{server.Port.ToString(CultureInfo.InvariantCulture)}";
            string name = LobbyText.Shown(server.Name, 16);
            AddServerButton(name.Length > 0 ? $"{name} {address}" : address, address);
        }

        Stack(_serverButtons, rowSpacing);
    }

    private void AddServerButton(string label, string address)
    {
        var button = Instantiate(serverButtonTemplate!, serverList?.Transform);
        if (button.GetComponentInChildren<Text>() is { } text)
        {
            text.Value = label;
        }

        if (button.GetComponent<Button>() is { } click)
        {
            click.Clicked += () =>
            {
                Click();
                UseServer(address);
            };
        }

        _serverButtons.Add(button);
    }
}
