using System.Globalization;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Screens;

/// <summary>The idle time-out and the lost-connection notice.</summary>
public sealed partial class PauseScreen_Multiplayer
{
    /// <summary>Seconds without input before the time-out panel asks whether anyone is there.</summary>
    public const float IdleSeconds = 90f;

    /// <summary>Seconds the time-out panel waits before the room is left.</summary>
    public const float TimeOutSeconds = 10f;

    private RoomClient? _listened;
    /// <summary>The notice's line while the client is getting its seat back.</summary>
    public const string ReconnectingKey = "reconnecting_text";

    private bool _wasConnected;
    private bool _showingReconnecting;
    private bool _menuAsked;
    private bool _leaveAsked;
    private InputField? _chatField;

    /// <summary>A player who walks away must not hold a seat, or keep a match waiting for his last stand.</summary>
    private void WatchIdleness()
    {
        if (TimeOut)
        {
            LeaveForTheMenu();
            return;
        }

        // Typing a message holds the keys back from the game; it is no less a player at the keyboard.
        bool active = AnyInputThisFrame() || ChatField() is { IsFocused: true };
        if (active)
        {
            idleTime = IdleSeconds;
        }

        idleTime -= Time.DeltaTime;
        if (idleTime <= 0f && !ScreenParts.IsActive(TimeOutUI))
        {
            ScreenParts.SetActive(blackScreen, true);
            ScreenParts.SetActive(TimeOutUI, true);
            ScreenParts.Play(ScreenParts.AnimatorOf(TimeOutUI), "FadeIn");
            ScreenParts.Play(ScreenParts.AnimatorOf(TimeOutUIRedPanel), "PauseBtnMoveDown");
            // The input that woke the panel must not also dismiss it.
            return;
        }

        if (!ScreenParts.IsActive(TimeOutUI))
        {
            return;
        }

        timer -= Time.DeltaTime;
        ScreenParts.SetText(TimeOutTextUI_Text, LocaleText.Get("disconnected_in") + " "
            + Math.Round(Math.Max(0f, timer), MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
        if (timer <= 0f)
        {
            TimeOut = true;
        }
        else if (active)
        {
            // Someone is there: the panel goes, and the dimming with it unless another panel is up, since it
            // would catch the clicks meant for the match's own bar.
            idleTime = IdleSeconds;
            timer = TimeOutSeconds;
            ScreenParts.SetActive(TimeOutUI, false);
            if (!paused && !GameOverUp)
            {
                ScreenParts.SetActive(blackScreen, false);
            }
        }
    }

    /// <summary>Anything the player did this frame: a button, a stick, the pointer.</summary>
    // Kept while it is there to be typed in, not looked for under the chat bar on every frame with no key down.
    private InputField? ChatField()
    {
        if (_chatField is not { IsAlive: true } field || !field.gameObject.ActiveInHierarchy)
        {
            _chatField = levelManagerMultiplayer?.chatBar?.GetComponentInChildren<InputField>();
        }

        return _chatField;
    }

    public static bool AnyInputThisFrame()
    {
        foreach (var button in InputNames.Buttons)
        {
            if (Input.GetButton(button))
            {
                return true;
            }
        }

        foreach (var axis in InputNames.Axes)
        {
            if (Input.GetAxis(axis) != 0f)
            {
                return true;
            }
        }

        return Input.PointerDown || Input.PointerHeld;
    }

    /// <summary>Leaves the room once; the menu loads when the room has let this client go. With no room to
    /// leave, goes to the menu at once.</summary>
    public void LeaveForTheMenu()
    {
        if (_menuAsked || _leaveAsked)
        {
            return;
        }

        if (Service is { IsConnectedAndReady: true, InRoom: true } service)
        {
            _leaveAsked = service.Client.LeaveRoom();
            if (_leaveAsked)
            {
                return;
            }
        }

        if (Service is null || Service.Client.State != ClientState.Connecting)
        {
            GoToMenu();
        }
    }

    private void GoToMenu()
    {
        _menuAsked = true;
        Scenes.Load(PauseScreen.MainMenuScene);
    }

    /// <summary>The notice's menu button.</summary>
    public void OnClick_Menu()
    {
        Click();
        GoToMenu();
    }

    /// <summary>The notice's reconnect button (shown in the menu only): dials the chosen server again.</summary>
    public void OnClick_TryConnect()
    {
        Click();
        if (Service is not { } service || service.Client.State != ClientState.Disconnected)
        {
            return;
        }

        var server = ServerChoice.Resolve(OnlineLaunch.Current?.Connect, Engine.Platform.Preferences.GetString(ServerChoice.PreferenceKey), out var error);
        if (server is null)
        {
            Log.Warning($"match: cannot reconnect: {error}");
            return;
        }

        service.Connect(server, service.LocalPlayer.NickName);
    }

    private void WatchTheConnection()
    {
        if (Service is not { } service)
        {
            return;
        }

        var state = service.Client.State;
        if (state == ClientState.Ready)
        {
            _wasConnected = true;
        }

        // A game that never reached the room service has nothing to lose; the lobby says why it cannot connect.
        if (!_wasConnected || state is ClientState.Ready or ClientState.Connecting)
        {
            return;
        }

        // While the client is getting its seat back there is nothing to choose: the notice only says so, and goes
        // when the seat is back. Only a seat that is lost for good offers the way out.
        bool reconnecting = state == ClientState.Reconnecting;
        if (ScreenParts.IsActive(DiconnectUI) && reconnecting == _showingReconnecting)
        {
            return;
        }

        if (!ScreenParts.IsActive(DiconnectUI))
        {
            ScreenParts.SetActive(DiconnectUI, true);
            ScreenParts.Play(ScreenParts.AnimatorOf(DiconnectUI), "SuperFadeIn");
            ScreenParts.Play(ScreenParts.AnimatorOf(DiconnectUIRedPanel), "PauseBtnMoveDown");
        }

        _showingReconnecting = reconnecting;
        bool atMenu = Scenes.ActiveSceneName == PauseScreen.MainMenuScene;
        ScreenParts.SetActive(ReconnectButton, atMenu && !reconnecting);
        ScreenParts.SetActive(MenuButton, !atMenu && !reconnecting);
        ScreenParts.SetText(StatusText, LocaleText.Get(reconnecting ? ReconnectingKey : atMenu ? "disconnectui_text_1" : "disconnectui_text_2"));
        if (!reconnecting)
        {
            ScreenParts.Focus(DiconnectUI);
        }
    }

    /// <summary>Hears the room's client; the service may start after this screen (a quick match dials once the
    /// frames flow), or be started anew, so it is asked again each frame.</summary>
    private void ListenToTheRoom()
    {
        if (Service is not { } service || ReferenceEquals(service.Client, _listened))
        {
            return;
        }

        StopListening();
        _listened = service.Client;
        _listened.LeftRoom += OnLeftRoom;
        _listened.Connected += OnConnectedToServer;
        _listened.Reconnected += OnConnectedToServer;
    }

    private void StopListening()
    {
        if (_listened is null)
        {
            return;
        }

        _listened.LeftRoom -= OnLeftRoom;
        _listened.Connected -= OnConnectedToServer;
        _listened.Reconnected -= OnConnectedToServer;
        _listened = null;
    }

    private void OnLeftRoom()
    {
        if (!IsAlive)
        {
            return;
        }

        // A room lost with the connection is not a choice to leave: the notice says what happened first.
        if (_leaveAsked || Service?.Client.State == ClientState.Ready)
        {
            GoToMenu();
            return;
        }

        WatchTheConnection();
    }

    private void OnConnectedToServer()
    {
        if (!IsAlive || !ScreenParts.IsActive(DiconnectUI))
        {
            return;
        }

        ScreenParts.SetActive(MenuButton, false);
        ScreenParts.SetActive(ReconnectButton, false);
        ScreenParts.SetActive(DiconnectUI, false);
        _showingReconnecting = false;
    }
}
