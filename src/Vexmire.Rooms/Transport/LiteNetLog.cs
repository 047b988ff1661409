using System.Globalization;
using LiteNetLib;

namespace Vexmire.Rooms.Transport;

/// <summary>
/// LiteNetLib prints its own errors to standard output unless it is given a logger ("[B]Bind exception..." ahead
/// of our own, clearer, message when a port is taken). Its lines go to the room service's log instead, at debug
/// level: every failure they describe is also reported, in the game's words, by the code that met it.
/// </summary>
internal sealed class LiteNetLog : INetLogger
{
    private static readonly LiteNetLog Instance = new();

    /// <summary>Points LiteNetLib at the room service's log; idempotent, and harmless before any socket exists.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line;
        try
        {
            line = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            line = str;
        }

        RoomsLog.Write(RoomsLogLevel.Debug, $"LiteNetLib {level.ToString().ToLowerInvariant()}: {line}");
    }
}
