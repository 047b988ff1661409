using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.UI.Frontend;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Lobby;

/// <summary>
/// The online lobby on the main menu: pick a server, create a room or join one from the list, choose a character,
/// say ready, and the master client starts a random arena for the whole room once everyone is ready. Empty seats
/// can be filled with bots, which the master publishes on its own player (<see cref="VexmireGame.player_lobby_bots"/>)
/// so that every client lists them as bots and the match spawns them.
/// </summary>
/// <remarks>
/// Players share their lobby state only through player properties; the lobby sends no networked calls. The panels
/// slide in with "PauseBtnMoveDown" and out with "PauseBtnMoveUp", and switch off once out, so the keyboard never
/// lands on a button nobody sees. The character panel is the chooser's own, opened and closed through it.
/// </remarks>
public sealed partial class MultiplayerMenuManager : Component, IStartsOnce, IUpdate, IDestroyedListener, IApplicationPause, ILobbyCharacterChoice, IMenuLobby
{
    /// <summary>The arenas are this name followed by 0 to <see cref="ArenaCount"/> − 1.</summary>
    public const string ArenaPrefix = "Multiplayer_Level";

    public const int ArenaCount = 16;

    /// <summary>Bot entries are listed under keys from here up, far from any actor number a room of four reaches.</summary>
    public const int FirstBotKey = 20;

    public const int BotKeyCount = 15;

    /// <summary>The lobby's scene: elsewhere the disconnect panel offers the menu instead of a new try.</summary>
    public const string MenuScene = "MainMenu";

    private const string SlideIn = "PauseBtnMoveDown";
    private const string SlideOut = "PauseBtnMoveUp";
    private const float SlideSeconds = 0.3f;
    private const float LanSearchSeconds = 3f;

    public SceneObject? roomListing;
    public SceneObject? connectScreen;
    public SceneObject? hostGameScreen;

    /// <summary>The chooser's panel; shown and hidden through <see cref="playerSelection"/>.</summary>
    public SceneObject? chooseCharacterPanel;

    public SceneObject? playersListPanel;
    public SceneObject? createOrJoinBar;

    /// <summary>The room name typed on the host screen.</summary>
    public InputField? createRoomInput;

    /// <summary>The player's name, shown beside the character panel.</summary>
    public InputField? playerNameInput;

    /// <summary>The main menu, switched off while the lobby is over it. Found in the scene when not set.</summary>
    public MenuScreen? menuScreen;

    /// <summary>The reset window: starting the online progress over.</summary>
    public SceneObject? resetWindow;

    public Animator? resetWindowAnim;

    /// <summary>Parent of the room buttons.</summary>
    public SceneObject? grid;

    public Template? roomListBtn;

    /// <summary>Shown only to the master client, once everyone is ready.</summary>
    public SceneObject? startingButton;

    /// <summary>One players-list entry, with the children "NameText", "ReadyText", "Silouette", "CharacterImage"
    /// and "BotText".</summary>
    public Template? playerListEntryTemplate;

    public SceneObject? playerListContent;

    /// <summary>Rooms offered, by name.</summary>
    public Dictionary<string, RoomInfo> cacheRoomList = new(StringComparer.Ordinal);

    /// <summary>The room buttons on screen, by room name.</summary>
    public Dictionary<string, SceneObject> roomListButtons = new(StringComparer.Ordinal);

    /// <summary>The players list by actor number, bots under keys from <see cref="FirstBotKey"/>; null outside a room.</summary>
    public Dictionary<int, SceneObject>? playerListEntries;

    /// <summary>The character of the last bot added.</summary>
    public int dummyCharacterIndex;

    public bool isPlayerReady;

    /// <summary>The character chooser. Found in the scene when not set.</summary>
    public PlayerSelection? playerSelection;

    public Text? xPoints;

    public SceneObject? DiconnectUI;
    public SceneObject? DiconnectUIRedPanel;
    public SceneObject? MenuButton;
    public SceneObject? ReconnectButton;
    public Text? StatusText;

    /// <summary>The notice that no rooms are offered.</summary>
    public SceneObject? noGames;

    public int maxNumPlayers = 4;

    /// <summary>Seats taken in the current room, players and bots, as the master counts them.</summary>
    public int playerCount;

    /// <summary>The click every button starts with.</summary>
    public AudioClip? buttonSound;

    /// <summary>Everything of the lobby on screen; off while the lobby is closed.</summary>
    public SceneObject? lobbyRoot;

    /// <summary>The lobby's full-screen backdrop, off while the chooser (with its own) is open.</summary>
    public SceneObject? backdrop;

    /// <summary>The bar with the player's name, shown with the character panel.</summary>
    public SceneObject? nameBar;

    /// <summary>The master's button that seats a bot.</summary>
    public SceneObject? addBotButton;

    /// <summary>Parent of the server buttons on the connect screen.</summary>
    public SceneObject? serverList;

    public Template? serverButtonTemplate;

    /// <summary>A server address typed by hand, HOST:PORT.</summary>
    public InputField? serverAddressInput;

    /// <summary>Which server is chosen and how the connection is.</summary>
    public Text? serverStatus;

    /// <summary>The menu's button that opens the lobby.</summary>
    public SceneObject? openButton;

    /// <summary>Whether the connect screen looks for servers on the local network.</summary>
    public bool searchLan = true;

    /// <summary>Room buttons and players-list entries stack down from their parent's top by this much.</summary>
    public float rowSpacing = 26f;

    private readonly Dictionary<SceneObject, Sequence> _hiding = [];
    private readonly HashSet<SceneObject> _shown = [];
    private readonly List<int> _bots = [];
    private readonly List<SceneObject> _serverButtons = [];
    private readonly List<SceneObject> _menuHidden = [];
    private readonly List<SceneObject> _placeholders = [];
    private RoomClient? _client;
    private IMultiplayerProgress? _progress;
    private LanDiscovery? _lan;
    private float _nextLanSearch;
    private int _lanSeen = -1;
    private bool _open;
    private ClientState? _statusShownFor;
    private bool _randomRoomName;
    private int _randomRoomRetries;
    private bool _openAtFirstFrame;
    private bool _joinLobbyOnConnect;
    private bool _createRoomOnLeave;
    private bool _triedToConnect;
    private bool _disconnectShown;
    private bool _wakeMenu;
    private bool _starting;
    private string? _serverError;

    /// <summary>Whether the lobby is open over the menu.</summary>
    public bool IsOpen => _open;

    /// <summary>The bots' characters, in seat order, as the master published them.</summary>
    public IReadOnlyList<int> BotCharacters => [.. Enumerable.Range(0, _bots.Count / 3).Select(i => _bots[i * 3])];

    private NetworkService? Net => NetworkService.Current;

    // Looked up when first needed: the multiplayer game state may come into the scene after the lobby starts.
    private IMultiplayerProgress? Progress => _progress ??= FindObjectOfType<IMultiplayerProgress>(includeInactive: true);

    private bool CharacterPanelShown => chooseCharacterPanel is not null && _shown.Contains(chooseCharacterPanel);

    /// <remarks>Runs before the first frame; a game that comes back from a match still connected opens the lobby
    /// where it was, and neither connects again.</remarks>
    public void OnStart()
    {
        menuScreen ??= FindObjectOfType<MenuScreen>(includeInactive: true);
        // The menu's own Multiplayer button opens the lobby; a second entry beside it would only confuse.
        if (menuScreen is { multiplayerButton: not null })
        {
            openButton?.SetActive(false);
        }

        playerSelection ??= FindObjectOfType<PlayerSelection>(includeInactive: true);
        chooseCharacterPanel ??= playerSelection?.panel;
        noGames?.SetActive(false);
        if (playerNameInput is not null)
        {
            playerNameInput.CharacterLimit = LobbyText.MaxPlayerNameLength;
        }

        if (createRoomInput is not null)
        {
            createRoomInput.CharacterLimit = LobbyText.MaxRoomNameLength;
        }

        if (serverAddressInput is not null)
        {
            serverAddressInput.CharacterLimit = 64;
        }

        if (playerSelection?.readyBtn?.GetComponent<Button>() is { } ready)
        {
            ready.Clicked += OnChooserReady;
        }

        foreach (var panel in Panels())
        {
            panel.SetActive(false);
        }

        resetWindow?.SetActive(false);
        DiconnectUI?.SetActive(false);
        startingButton?.SetActive(false);
        addBotButton?.SetActive(false);
        nameBar?.SetActive(false);
        lobbyRoot?.SetActive(false);
        if (Net is { } net)
        {
            Subscribe(net.Client);
        }

        if (Net is { IsConnectedAndReady: true } || OnlineLaunch.Current is { OpenLobby: true })
        {
            if (OnlineLaunch.Current is { } launch)
            {
                launch.OpenLobby = false;
            }

            // Opened on the first frame, once the menu has started and picked its own first button.
            _openAtFirstFrame = true;
        }
    }

    public void OnUpdate()
    {
        if (_openAtFirstFrame)
        {
            _openAtFirstFrame = false;
            OpenLobby();
        }

        if (_wakeMenu)
        {
            _wakeMenu = false;
            if (menuScreen is { IsAlive: true })
            {
                menuScreen.Enabled = true;
            }
        }

        if (!_open)
        {
            return;
        }

        if (xPoints is { IsAlive: true } && GlobalControl.control is { } control)
        {
            xPoints.Value = control.xPoints.ToString(CultureInfo.InvariantCulture);
        }

        // The chooser's own Back closes its panel without a word to the lobby: that is a step back here too.
        if (CharacterPanelShown && playerSelection?.panel is { IsAlive: true, ActiveSelf: false })
        {
            BackToMultiplayer();
        }

        ShowConnectionState();
        PollLan();
        if (Input.GetButtonDown(InputNames.Back))
        {
            Back();
        }
    }

    public void OnApplicationPause(bool paused)
    {
        // Coming back to the front is when a dropped connection is noticed; the client ignores a second request.
        if (_open && !paused)
        {
            RequestConnection();
        }
    }

    public void OnDestroyed()
    {
        if (playerSelection?.readyBtn?.GetComponent<Button>() is { } ready)
        {
            ready.Clicked -= OnChooserReady;
        }

        Unsubscribe();
        _lan?.Dispose();
        _lan = null;
    }

    public bool CreateOrJoinPanelActive => createOrJoinBar is not null && _shown.Contains(createOrJoinBar);

    public bool RoomPanelActive => new[] { hostGameScreen, roomListing, chooseCharacterPanel, playersListPanel }.Any(p => p is not null && _shown.Contains(p));

    public void LoadMultiplayerFiles() => Progress?.LoadMultiplayerCharacterAndGame();

    /// <summary>Opens the lobby on the create-or-join panel, as on the way back from an online match.</summary>
    public void ShowCreateOrJoinPanel()
    {
        OpenLobby();
        HidePanel(connectScreen);
        ShowPanel(createOrJoinBar);
    }

    /// <summary>Opens the lobby over the main menu at the connect screen (the menu's Multiplayer button).</summary>
    public void OpenLobby()
    {
        Click();
        if (_open)
        {
            return;
        }

        _open = true;
        if (menuScreen is { IsAlive: true })
        {
            menuScreen.Enabled = false;
        }

        // The menu's own buttons go while the lobby is over them: the keyboard would find them behind its panels.
        _menuHidden.Clear();
        foreach (var button in new[] { openButton, playerSelection?.openButton, menuScreen?.buttonsBar })
        {
            if (button is { IsAlive: true, ActiveSelf: true })
            {
                button.SetActive(false);
                _menuHidden.Add(button);
            }
        }

        lobbyRoot?.SetActive(true);
        backdrop?.SetActive(true);
        ShowPanel(connectScreen);
        // Back at the menu from a match the room may still be held; the lobby starts from the connect screen.
        if (Net is { InRoom: true } net)
        {
            net.Client.LeaveRoom();
        }

        RequestConnection();
        RebuildServerList();
        _nextLanSearch = 0f;
    }

    /// <summary>Closes the lobby and gives the menu back; the connection stays for the next visit.</summary>
    public void CloseLobby()
    {
        Click();
        if (!_open)
        {
            return;
        }

        _open = false;
        if (Net is { } net)
        {
            if (net.InRoom)
            {
                net.Client.LeaveRoom();
            }
            else if (net.InLobby)
            {
                net.Client.LeaveLobby();
            }
        }

        foreach (var panel in Panels().Where(_shown.Contains).ToArray())
        {
            HidePanel(panel);
        }

        DiconnectUI?.SetActive(false);
        _disconnectShown = false;
        lobbyRoot?.SetActive(false);
        foreach (var button in _menuHidden.Where(static b => b.IsAlive))
        {
            button.SetActive(true);
        }

        _menuHidden.Clear();
        _wakeMenu = true;
        if (EventSystem.Of(World) is { } events && openButton is { ActiveInHierarchy: true })
        {
            events.SetSelectedGameObject(openButton);
        }
    }

    public void OnClick_NewGame()
    {
        Click();
        Progress?.LoadMultiplayerCharacterAndGame();
        JoinDefaultLobby();
        HidePanel(connectScreen);
        ShowPanel(createOrJoinBar);
    }

    public void OnClick_Reset()
    {
        Click();
        HidePanel(connectScreen);
        if (resetWindow is not null)
        {
            resetWindow.SetActive(true);
            resetWindowAnim?.Play(SlideIn);
            ScreenFocus(resetWindow);
        }
    }

    public void OnClick_Yes()
    {
        Click();
        Progress?.ResetMultiplayerGame();
        Preferences.DeleteKey(PlayerSelection.PlayerNameKey);
        Preferences.Save();
        CloseResetWindow();
    }

    public void OnClick_No()
    {
        Click();
        CloseResetWindow();
    }

    public void OnClick_CreateGame()
    {
        Click();
        RequestConnection();
        HidePanel(createOrJoinBar);
        ShowPanel(hostGameScreen);
    }

    public void OnClick_JoinGame()
    {
        Click();
        RequestConnection();
        if (Net is { InLobby: false })
        {
            JoinDefaultLobby();
        }

        HidePanel(createOrJoinBar);
        ShowPanel(roomListing);
        RebuildRoomButtons();
    }

    public void OnClick_CreateRoom()
    {
        Click();
        CreateRoom();
    }

    /// <summary>Ready: the players panel, the ready flag for everyone, and the name kept for next time.</summary>
    public void OnClickReady()
    {
        Click();
        HidePanel(chooseCharacterPanel);
        ShowPanel(playersListPanel);
        isPlayerReady = true;
        string typed = playerNameInput?.Value ?? string.Empty;
        Preferences.SetString(PlayerSelection.PlayerNameKey, LobbyText.Cut(TextRules.SanitizeNickName(typed), LobbyText.MaxPlayerNameLength));
        Preferences.Save();
        if (Net is { InRoom: true } net)
        {
            net.LocalPlayer.SetProperty(VexmireGame.player_ready, true);
            net.LocalPlayer.NickName = LobbyText.PlayerName(typed, Random.Range);
        }

        UpdateStartButton();
    }

    /// <summary>The master starts the match: the room leaves the list, and a random arena loads for everyone.</summary>
    public void OnStartGameBtnClicked()
    {
        Click();
        if (Net is not { InRoom: true } net || !net.IsMasterClient || !CheckPlayersReady() || _starting)
        {
            return;
        }

        _starting = true;
        DestroyRoomButtons();
        // Out of the list and shut: nobody walks into a match under way.
        net.Client.Room!.IsVisible = false;
        net.Client.Room.IsOpen = false;
        Progress?.SetDummyCharacterNumbers(BotCharacters);
        net.LoadLevel(PickArena());
    }

    /// <summary>A random arena of the sixteen, among those the game has built: a draw of one not built yet would
    /// send the whole room to a scene that is not there. The one the launch asked for, when it is built.</summary>
    private string PickArena()
    {
        if (OnlineLaunch.Current?.Arena is { } asked && World.Scenes.Exists(ArenaPrefix + asked.ToString(CultureInfo.InvariantCulture)))
        {
            return ArenaPrefix + asked.ToString(CultureInfo.InvariantCulture);
        }

        var built = Enumerable.Range(0, ArenaCount)
            .Select(static n => ArenaPrefix + n.ToString(CultureInfo.InvariantCulture))
            .Where(World.Scenes.Exists)
            .ToList();
        return built.Count == 0 ? ArenaPrefix + "0" : built[Random.Range(0, built.Count)];
    }

    public void OnClick_BackToConnectScreen_Multiplayer()
    {
        Click();
        ShowPanel(connectScreen);
        HidePanel(createOrJoinBar);
    }

    /// <summary>One step back to the connect screen; from the character and players panels that leaves the room.</summary>
    public void BackToMultiplayer()
    {
        Click();
        if (Net is { InLobby: true } net)
        {
            net.Client.LeaveLobby();
        }

        ShowPanel(connectScreen);
        foreach (var panel in new[] { roomListing, hostGameScreen, chooseCharacterPanel, playersListPanel })
        {
            if (panel is not null && _shown.Contains(panel))
            {
                HidePanel(panel);
                if (panel == chooseCharacterPanel || panel == playersListPanel)
                {
                    Net?.Client.LeaveRoom();
                }

                break;
            }
        }
    }

    /// <summary>The disconnect panel's button: try the server again.</summary>
    public void OnClick_TryConnect()
    {
        Click();
        RequestConnection();
    }

    /// <summary>The disconnect panel's button away from the menu.</summary>
    public void OnClick_Menu()
    {
        Click();
        World.Scenes.Load(MenuScene);
    }

    public void OnJoinRoomButtonClicked(string roomName)
    {
        Click();
        if (roomListing is not null && _shown.Contains(roomListing))
        {
            HidePanel(roomListing);
        }

        if (Net is not { } net)
        {
            return;
        }

        if (net.InLobby)
        {
            net.Client.LeaveLobby();
        }

        net.Client.JoinRoom(roomName);
    }

    /// <summary>A place-holder entry that waits for a player: named like a bot, never ready, never counted as one.</summary>
    public void InstantiateDummyEntry()
    {
        if (playerListEntries is null || Net is not { InRoom: true })
        {
            return;
        }

        var (nameKey, number) = (Random.Range(1, 32), Random.Range(15, 98));
        var entry = CreateEntry(BotName(nameKey, number));
        if (entry is not null)
        {
            _placeholders.Add(entry);
        }

        Recount();
        UpdateStartButton();
    }

    /// <summary>Seats a bot (the master's Add bot): ready at once, with a random character and name, listed on
    /// every client through the master's player.</summary>
    public void InstantiateDummyFinalEntry()
    {
        Click();
        if (Net is not { InRoom: true, IsMasterClient: true } || _starting || playerListEntries is null)
        {
            return;
        }

        if (playerCount + 1 > maxNumPlayers || _bots.Count / 3 >= BotKeyCount)
        {
            return;
        }

        int characters = Math.Max(1, playerSelection?.CharacterCount ?? 1);
        dummyCharacterIndex = Random.Range(0, characters);
        PublishBots(new List<int>(_bots) { dummyCharacterIndex, Random.Range(1, 32), Random.Range(15, 98) });
    }

    /// <summary>Puts the bots on the master's player, for every client and for the match, and lists them here.</summary>
    private void PublishBots(List<int> bots)
    {
        if (Net is { InRoom: true } net && net.LocalPlayer.SetProperty(VexmireGame.player_lobby_bots, bots.ToArray()))
        {
            ShowBots(bots);
        }
    }

    /// <summary>Whether the master may start: more than one seat taken, and every player ready.</summary>
    public bool CheckPlayersReady()
    {
        if (Net is not { IsMasterClient: true } net || playerListEntries is null || playerListEntries.Count <= 1)
        {
            return false;
        }

        return net.PlayerList.All(static p => p.Properties.TryGetValue(VexmireGame.player_ready, out var ready) && ready.Kind == NetValueKind.Bool && ready.AsBool);
    }

    public void ShowPlayerName(string name)
    {
        if (playerNameInput is { IsAlive: true })
        {
            playerNameInput.Value = LobbyText.Cut(TextRules.SanitizeNickName(name), LobbyText.MaxPlayerNameLength);
        }
    }

    public void SetLocalPlayerProperty(string key, int value)
    {
        if (Net is { InRoom: true } net)
        {
            net.LocalPlayer.SetProperty(key, value);
        }
    }

    private void OnChooserReady()
    {
        // The chooser's own button: in the lobby it is the Ready of the character panel.
        if (_open && CharacterPanelShown)
        {
            OnClickReady();
        }
    }

    private void Back()
    {
        if (resetWindow is { ActiveSelf: true })
        {
            OnClick_No();
        }
        else if (createOrJoinBar is not null && _shown.Contains(createOrJoinBar))
        {
            OnClick_BackToConnectScreen_Multiplayer();
        }
        else if (new[] { hostGameScreen, roomListing, chooseCharacterPanel, playersListPanel }.Any(p => p is not null && _shown.Contains(p)))
        {
            BackToMultiplayer();
        }
        else
        {
            CloseLobby();
        }
    }

    private void CloseResetWindow()
    {
        resetWindowAnim?.Play(SlideOut);
        if (resetWindow is not null)
        {
            HideLater(resetWindow);
        }

        ShowPanel(connectScreen);
    }

    private void CreateRoom()
    {
        if (Net is not { IsConnectedAndReady: true } net)
        {
            return;
        }

        var name = LobbyText.RoomName(createRoomInput?.Value, Random.Range);
        _randomRoomName = !name.Equals(TextRules.NormalizeRoomName(createRoomInput?.Value), StringComparison.Ordinal);
        net.Client.CreateRoom(name, new RoomOptions { MaxPlayers = maxNumPlayers });
    }

    private void JoinDefaultLobby()
    {
        if (Net is { IsConnectedAndReady: true } net)
        {
            if (!net.InLobby)
            {
                net.Client.JoinLobby();
            }
        }
        else
        {
            _joinLobbyOnConnect = true;
            RequestConnection();
        }
    }

    private IEnumerable<SceneObject> Panels() =>
        new[] { roomListing, connectScreen, hostGameScreen, playersListPanel, createOrJoinBar }.OfType<SceneObject>();

    private void ShowPanel(SceneObject? panel)
    {
        if (panel is null || !panel.IsAlive)
        {
            return;
        }

        _shown.Add(panel);
        if (panel == chooseCharacterPanel)
        {
            backdrop?.SetActive(false);
            nameBar?.SetActive(true);
            if (playerSelection is not null && !playerSelection.IsOpen)
            {
                playerSelection.Open();
            }

            return;
        }

        if (_hiding.Remove(panel, out var hiding))
        {
            StopSequence(hiding);
        }

        panel.SetActive(true);
        SetUsable(panel, true);
        panel.GetComponent<Animator>()?.Play(SlideIn);
        ScreenFocus(panel);
    }

    private void HidePanel(SceneObject? panel)
    {
        if (panel is null || !panel.IsAlive || !_shown.Remove(panel))
        {
            return;
        }

        if (panel == chooseCharacterPanel)
        {
            nameBar?.SetActive(false);
            backdrop?.SetActive(true);
            if (playerSelection is not null && playerSelection.panel is { ActiveSelf: true })
            {
                playerSelection.Close();
            }

            return;
        }

        // A panel on its way out takes no more clicks, and the keyboard cannot wander onto it.
        SetUsable(panel, false);
        panel.GetComponent<Animator>()?.Play(SlideOut);
        HideLater(panel);
    }

    private static void SetUsable(SceneObject panel, bool usable)
    {
        foreach (var selectable in panel.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            selectable.Interactable = usable;
        }
    }

    private void HideLater(SceneObject panel)
    {
        if (_hiding.Remove(panel, out var earlier))
        {
            StopSequence(earlier);
        }

        _hiding[panel] = StartSequence(SwitchOffAfterSlide(panel));
    }

    private IEnumerator<Wait> SwitchOffAfterSlide(SceneObject panel)
    {
        yield return Wait.RealSeconds(SlideSeconds);
        _hiding.Remove(panel);
        if (panel.IsAlive && !_shown.Contains(panel))
        {
            panel.SetActive(false);
        }
    }

    private void ScreenFocus(SceneObject panel)
    {
        if (EventSystem.Of(World) is not { } events)
        {
            return;
        }

        foreach (var selectable in panel.GetComponentsInChildren<Selectable>())
        {
            if (selectable is Button { IsUsable: true, Navigable: true })
            {
                events.SetSelectedGameObject(selectable.gameObject);
                return;
            }
        }
    }

    private void Click() => SoundManager.instance?.RandomizeSfx(buttonSound);

    /// <summary>Lays rows out down from their parent's top, one every <paramref name="spacing"/>, in order.</summary>
    private static void Stack(IEnumerable<SceneObject> rows, float spacing)
    {
        int i = 0;
        foreach (var row in rows)
        {
            if (row.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = new Vector2(0, -i * spacing);
            }

            i++;
        }
    }
}
