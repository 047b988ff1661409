using System.Text;

namespace Vexmire.Rooms.Protocol;

/// <summary>Name rules shared by client and server, so both agree on what the server will accept.</summary>
public static class TextRules
{
    /// <summary>
    /// Strips control characters, trims, and cuts to <see cref="ProtocolLimits.MaxNickNameLength"/> characters
    /// without splitting a surrogate pair.
    /// </summary>
    public static string SanitizeNickName(string? name) => StripAndCut(name, ProtocolLimits.MaxNickNameLength);

    /// <summary>
    /// A room name with control characters stripped and trimmed, or null when it is empty or longer than
    /// <see cref="ProtocolLimits.MaxRoomNameLength"/> characters. Long names are refused, not cut: two rooms
    /// whose names differ only after the cut would otherwise collide.
    /// </summary>
    public static string? NormalizeRoomName(string? name)
    {
        var cleaned = StripAndCut(name, int.MaxValue);
        return cleaned.Length is 0 or > ProtocolLimits.MaxRoomNameLength ? null : cleaned;
    }

    /// <summary>True for a template, method, key or scene name: 1 to <see cref="ProtocolLimits.MaxNameLength"/> characters, no control characters.</summary>
    public static bool IsValidIdentifier(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > ProtocolLimits.MaxNameLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string StripAndCut(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (!char.IsControl(c))
            {
                builder.Append(c);
            }
        }

        var result = builder.ToString().Trim();
        if (result.Length > maxLength)
        {
            var cut = maxLength;
            if (char.IsHighSurrogate(result[cut - 1]))
            {
                cut--;
            }

            result = result[..cut].TrimEnd();
        }

        return result;
    }
}
