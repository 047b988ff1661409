using System.Globalization;
using System.Text;

namespace Vexmire.Rooms.Protocol;

/// <summary>Name rules shared by client and server, so both agree on what the server will accept.</summary>
/// <remarks>
/// Names are shown to other players, so anything that draws nothing or rearranges the text around it is taken out:
/// control characters, formatting characters (bidirectional overrides and isolates, zero-width spaces and joiners,
/// the byte-order mark) and the fillers that render as nothing. Every kind of blank becomes one plain space, so two
/// names that look the same are the same. What is left must hold something visible.
/// </remarks>
public static class TextRules
{
    /// <summary>
    /// The nickname as shown: invisible characters stripped, blanks folded, trimmed, and cut to
    /// <see cref="ProtocolLimits.MaxNickNameLength"/> characters without splitting a surrogate pair.
    /// Empty when nothing visible is left.
    /// </summary>
    public static string SanitizeNickName(string? name) => Clean(name, ProtocolLimits.MaxNickNameLength);

    /// <summary>
    /// A room name cleaned like a nickname, or null when nothing visible is left or it is longer than
    /// <see cref="ProtocolLimits.MaxRoomNameLength"/> characters. Long names are refused, not cut: two rooms
    /// whose names differ only after the cut would otherwise collide.
    /// </summary>
    public static string? NormalizeRoomName(string? name)
    {
        var cleaned = Clean(name, int.MaxValue);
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

    /// <summary>Characters that take no room and draw nothing, or reorder the text around them.</summary>
    private static bool IsInvisible(char c) =>
        char.IsControl(c)
        || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format
        // Combining grapheme joiner, the Hangul fillers and the blank braille cell: letters and symbols by
        // category, but drawn as nothing, which makes them the usual way to fake an empty name.
        || c is '\u034F' or '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800';

    /// <summary>Marks that only decorate the character before them: a name of nothing else shows nothing.</summary>
    private static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c)
        is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;

    private static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (IsInvisible(c))
            {
                continue;
            }

            if (char.IsWhiteSpace(c))
            {
                if (builder.Length > 0 && builder[^1] != ' ')
                {
                    builder.Append(' ');
                }

                continue;
            }

            builder.Append(c);
        }

        var result = builder.ToString().TrimEnd();
        if (result.Length > maxLength)
        {
            var cut = maxLength;
            if (char.IsHighSurrogate(result[cut - 1]))
            {
                cut--;
            }

            result = result[..cut].TrimEnd();
        }

        foreach (var c in result)
        {
            if (c != ' ' && !IsMark(c))
            {
                return result;
            }
        }

        return string.Empty;
    }
}
