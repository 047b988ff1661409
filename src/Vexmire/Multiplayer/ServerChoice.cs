namespace Vexmire.Multiplayer;

/// <summary>
/// Which room service the online mode dials: the one given with <c>--connect</c>, else the address stored in the
/// preferences, else the embedded one (this game hosts, or joins the game on this machine that already does), so
/// that two games on one machine or a LAN meet with no set-up.
/// </summary>
public sealed record ServerChoice(string Host, int Port, bool Embedded)
{
    /// <summary>The preference holding a typed server address, HOST:PORT; empty or missing for the embedded one.</summary>
    public const string PreferenceKey = "serverAddress";

    /// <summary>The embedded service on this machine's fixed port.</summary>
    public static ServerChoice EmbeddedDefault { get; } = new("127.0.0.1", Rooms.Server.RoomServerSettings.DefaultPort, true);

    /// <summary>Picks the server; an address that is not HOST:PORT is an error, never a silent fall-back to
    /// another server than the one the player asked for.</summary>
    /// <param name="commandLine">The <c>--connect</c> value, already checked by the command line.</param>
    /// <param name="stored">The stored preference.</param>
    /// <param name="error">Why a stored address was refused.</param>
    public static ServerChoice? Resolve(string? commandLine, string? stored, out string? error)
    {
        error = null;
        string? typed = !string.IsNullOrWhiteSpace(commandLine) ? commandLine : stored;
        if (string.IsNullOrWhiteSpace(typed))
        {
            return EmbeddedDefault;
        }

        if (CommandLine.ParseHostPort(typed.Trim()) is not { } endpoint)
        {
            error = $"the server address '{Printable(typed)}' is not HOST:PORT (a host name or an IP address, then a port 1 to 65535)";
            return null;
        }

        return new ServerChoice(endpoint.Host, endpoint.Port, false);
    }

    // A stored preference is outside input: show it bounded and without control characters.
    private static string Printable(string text)
    {
        var clean = new string([.. text.Take(64).Select(c => char.IsControl(c) ? '?' : c)]);
        return text.Length > 64 ? clean + "…" : clean;
    }
}
