using System.Diagnostics;

namespace Vexmire.Engine.Platform;

/// <summary>Hands web and mail addresses to the desktop's opener, and nothing else.</summary>
public static class UrlOpener
{
    /// <summary>Only these schemes are opened: a file path or a custom scheme in a URL from content or the
    /// network must never start a program.</summary>
    private static readonly string[] Schemes = ["http", "https", "mailto"];

    /// <summary>Whether <paramref name="url"/> is an absolute http, https or mailto address without control characters.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(char.IsControl) || url.StartsWith('-'))
        {
            return false;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Opens <paramref name="url"/> with <c>xdg-open</c>, passed as one argument with no shell in between.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            Core.Log.Warning($"url: refused to open '{url}': only http, https and mailto addresses are opened");
            return false;
        }

        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Core.Log.Warning($"url: cannot open '{url}': {e.Message}");
            return false;
        }
    }
}
