using System.Text;

namespace Vexmire.UI.Screens;

/// <summary>
/// Builds <c>mailto:</c> links by the mail URI rules: one plain address, and a subject and body whose every
/// character outside the unreserved set is percent-encoded as UTF-8. A subject with "?", "&amp;" or "#" in it, or
/// a body with a line break, thus reaches the mail program as written and never adds recipients or headers.
/// </summary>
public static class MailLink
{
    /// <summary>Whether <paramref name="address"/> is exactly one address of the plain form local@domain: letters,
    /// digits and ". _ + -" before the @, dot-separated labels of letters, digits and hyphens after it. Lists,
    /// display names, comments and anything a URI would need to escape are refused.</summary>
    public static bool IsSingleAddress(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > 254)
        {
            return false;
        }

        int at = address.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1)
        {
            return false;
        }

        string local = address[..at], domain = address[(at + 1)..];
        if (local.Length > 64 || local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (char c in local)
        {
            if (!IsAsciiLetterOrDigit(c) && c is not '.' and not '_' and not '+' and not '-')
            {
                return false;
            }
        }

        string[] labels = domain.Split('.');
        if (labels.Length < 2)
        {
            return false;
        }

        foreach (string label in labels)
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-')
            {
                return false;
            }

            foreach (char c in label)
            {
                if (!IsAsciiLetterOrDigit(c) && c != '-')
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The link to <paramref name="address"/> with the subject and body filled in; null when the address
    /// is not one plain address.</summary>
    public static string? Build(string? address, string subject, string body)
    {
        if (!IsSingleAddress(address))
        {
            return null;
        }

        return $"mailto:{address}?subject={Encode(subject)}&body={Encode(body)}";
    }

    /// <summary>Percent-encodes everything but the unreserved characters, byte by byte of the UTF-8 form.</summary>
    public static string Encode(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (b < 0x80 && (IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~'))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    private static bool IsAsciiLetterOrDigit(char c) => char.IsAsciiLetterOrDigit(c);
}
