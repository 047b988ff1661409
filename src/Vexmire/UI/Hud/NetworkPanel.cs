using System.Globalization;
using System.Text;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Hud;

/// <summary>
/// The network panel of an online match, shown and hidden with its key (F4): one line per player of the room with
/// his round trip, jitter and loss to the room service, and the delay this client shows his character at. Every
/// client reports its own link to the room every few seconds (<see cref="LinkReport"/>), whether its panel is up
/// or not, so the others' panels have something to show.
/// </summary>
public sealed class NetworkPanel : Component, IStartsOnce, IUpdate
{
    /// <summary>Seconds between two refreshes of the lines while the panel is up.</summary>
    public const float RefreshSeconds = 0.5f;

    /// <summary>The most players listed; a room holds four, bots aside.</summary>
    public const int MaxLines = 6;

    /// <summary>Characters of a name the panel shows.</summary>
    public const int NameWidth = 10;

    /// <summary>The panel, hidden until its key is pressed.</summary>
    public SceneObject? panel;

    /// <summary>The lines.</summary>
    public Text? rows;

    private float _untilReport;
    private float _untilRefresh;
    private LinkFigures? _lastReport;

    public void OnStart() => panel?.SetActive(false);

    /// <remarks>Runs each frame, after the room's messages of the frame have run.</remarks>
    public void OnUpdate()
    {
        if (Input.GetButtonDown(InputNames.NetworkPanel) && panel is { IsAlive: true } shown)
        {
            shown.SetActive(!shown.ActiveSelf);
            _untilRefresh = 0f;
        }

        var service = NetworkService.Current;
        Report(service);
        if (panel is not { ActiveInHierarchy: true } || rows is null)
        {
            return;
        }

        _untilRefresh -= Time.UnscaledDeltaTime;
        if (_untilRefresh <= 0f)
        {
            _untilRefresh = RefreshSeconds;
            rows.Value = Lines(service);
        }
    }

    /// <summary>Tells the room this client's link, every <see cref="LinkReport.IntervalSeconds"/>, when it has
    /// changed: a steady link costs the room nothing.</summary>
    private void Report(NetworkService? service)
    {
        _untilReport -= Time.UnscaledDeltaTime;
        if (_untilReport > 0f || service is not { IsConnectedAndReady: true, InRoom: true })
        {
            return;
        }

        _untilReport = LinkReport.IntervalSeconds;
        var figures = LinkReport.Of(service.Client.Quality);
        if (figures != _lastReport && service.LocalPlayer.SetProperty(LinkReport.Property, LinkReport.Encode(figures)))
        {
            _lastReport = figures;
        }
    }

    private string Lines(NetworkService? service)
    {
        if (service is not { InRoom: true })
        {
            return "-";
        }

        var text = new StringBuilder();
        var views = FindObjectsOfType<PlayerController_Multiplayer>();
        foreach (var player in service.PlayerList.Take(MaxLines))
        {
            LinkFigures? figures = player.IsLocal ? LinkReport.Of(service.Client.Quality)
                : LinkReport.TryRead(player, out var reported) ? reported : null;
            float? delay = null;
            foreach (var character in views)
            {
                if (!player.IsLocal && character is { isBot: false, networkView: { } view } && view.OwnerActorNumber == player.ActorNumber)
                {
                    delay = view.Interpolator.DelayMilliseconds;
                }
            }

            text.Append(Line(player.NickName, figures, delay)).Append('\n');
        }

        return text.ToString().TrimEnd('\n');
    }

    /// <summary>One player's line: "ana        42ms   6ms  1.5%  90". A name is cut to its column and stripped of
    /// anything that is not plain text; an unreadable report shows as "?".</summary>
    public static string Line(string nickName, LinkFigures? figures, float? delayMilliseconds)
    {
        var name = new StringBuilder(NameWidth);
        foreach (char c in nickName ?? string.Empty)
        {
            if (name.Length == NameWidth)
            {
                break;
            }

            name.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }

        string figuresText = figures is { } f
            ? string.Create(CultureInfo.InvariantCulture, $"{f.PingMilliseconds,4}ms {f.JitterMilliseconds,3}ms {f.LossPercent,4:0.0}%")
            : "   ?ms   ?ms    ?%";
        string delayText = delayMilliseconds is { } d ? string.Create(CultureInfo.InvariantCulture, $" {d,3:0}") : string.Empty;
        return name.ToString().PadRight(NameWidth) + " " + figuresText + delayText;
    }
}
