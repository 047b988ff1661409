using System.Globalization;
using System.Text;
using Vexmire.Rooms.Protocol;

namespace Vexmire.UI.Lobby;

/// <summary>What the lobby makes of the texts players type and the names other machines send: bounded, with
/// nothing invisible or controlling left in them, and a stand-in when nothing is left at all.</summary>
public static class LobbyText
{
    /// <summary>The longest player name the lobby takes.</summary>
    public const int MaxPlayerNameLength = 10;

    /// <summary>The longest room name: the room service's own bound.</summary>
    public const int MaxRoomNameLength = ProtocolLimits.MaxRoomNameLength;

    /// <summary>The typed room name cleaned, or a random "Room:" name when nothing usable was typed. A name that
    /// is too long is cut rather than refused: the player meant that room.</summary>
    public static string RoomName(string? typed, Func<int, int, int> range)
    {
        // The invisible characters go before the cut, so that they cannot use up the room the name has.
        var visible = new string([.. (typed ?? string.Empty).Where(static c => !char.IsControl(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format)]);
        return TextRules.NormalizeRoomName(Cut(visible.Trim(), MaxRoomNameLength)) is { } name
            ? name
            : "Room:" + range(1, 10000).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The typed player name cleaned and cut to <see cref="MaxPlayerNameLength"/>, or a "Clone 0" name when
    /// nothing visible was typed.</summary>
    public static string PlayerName(string? typed, Func<int, int, int> range)
    {
        var cleaned = Cut(TextRules.SanitizeNickName(typed), MaxPlayerNameLength).Trim();
        return cleaned.Length > 0 ? cleaned : "Clone 0" + range(1, 99).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A name another machine sent (a LAN server's), made safe to show.</summary>
    public static string Shown(string? name, int max) => Cut(TextRules.SanitizeNickName(name), max);

    /// <summary>Cuts to <paramref name="max"/> text elements, never through a surrogate pair or a combining mark.</summary>
    public static string Cut(string? text, int max)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var result = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(text);
        for (int n = 0; n < max && elements.MoveNext(); n++)
        {
            result.Append(elements.GetTextElement());
        }

        return result.ToString();
    }
}
