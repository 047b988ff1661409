/*
 * Turns the program's arguments into one options object and holds the help text that describes
 * them. Parse walks the list once, its switch storing each option through private setters, and
 * hands window sizes and host addresses to ParseSize and ParseHostPort. Rules that tie options
 * together are checked after the walk, so the order in which options are typed does not matter.
 * The first mistake ends parsing: the caller gets null and a message, not a half-filled object.
 * Values are checked for form and range only; nothing is opened or looked up here.
 */
using System.Globalization;

namespace Vexmire;

/// <summary>The game's command-line options.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// The ranges and defaults in this text are typed by hand, so a changed limit in Parse must be
    /// changed here too. The indentation of the closing quotes is stripped from every line, which
    /// leaves the options indented by two spaces.
    /// </summary>
    public const string Usage = """
        Usage: Vexmire [options]

          --headless            run without a window or audio device, with a fixed frame time
          --frames N            quit after N frames, running the quit handlers
          --scene NAME          start in scene NAME instead of the main menu
          --data-dir DIR        keep saves, preferences, logs and screenshots in DIR
          --screenshot FILE     save the last frame as PNG to FILE
          --window WxH          open the window at W by H pixels (default: fitted to the monitor)
          --fullscreen          start in borderless fullscreen (F11 or Alt+Enter toggles it)
          --seed N              seed the random generator with N
          --input FILE          play scripted input from FILE
          --autoplay            with --scene LevelN: a bot plays the level to its end by the player's
                                input, at normal difficulty; exit 0 when completed, 1 with the reason
          --autoplay-minutes M  with --autoplay: fail after M minutes of game time (default 15;
                                online, the match's limit, default 5)
          --stats               at exit, print how long each phase of the start took, then each
                                scene's frame time (mean, p99, max), garbage collections and bytes
                                allocated per frame
          --check-content       load every scene and template, list every error (exit 1 if any) and
                                the listed scenes that have no file yet
          --map FILE            with --scene, draw that level's floor plan to FILE as PNG, without a
                                window, and quit (exit 1 if the scene or the file will not do)
          --server              run the room service alone, as a dedicated server
          --port P              the room service's UDP port (default 27015)
          --connect HOST:PORT   the room service to use in the online mode
          --online              open the online lobby as the main menu starts
                                with --autoplay: a bot goes through the lobby (joins the open room or
                                creates one) and plays one match by the player's input; exit 0 when the
                                match has ended for it, 1 with the reason
          --players N           with --online --autoplay: the room's creator starts once N players
                                (2-4, its bots aside) are in, rather than after a quiet spell
          --arena N             with --online: a match this game starts plays arena N (0-15), not
                                one drawn at random
          --quick-match         in an arena scene: join the room named after it, or create it
          --bots N              with --quick-match or --online --autoplay, the room's creator fills
                                N seats with bots (0-3)
          --help                show this help
        """;

    public bool Headless { get; private set; }

    /// <summary>Print each scene's frame cost at exit.</summary>
    public bool Stats { get; private set; }

    /// <summary>
    /// Null when the option is absent, so no limit was asked for; otherwise 1 or more.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Kept as typed: Parse does not check that such a scene exists, only that a name follows when
    /// the option is given.
    /// </summary>
    public string? Scene { get; private set; }

    public string? DataDir { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>
    /// Null when no seed was given, which keeps a typed seed of 0 distinct from none.
    /// </summary>
    public ulong? Seed { get; private set; }

    /// <summary>The window's first size, or null to fit it to the monitor.</summary>
    public (int Width, int Height)? Window { get; private set; }

    public bool Fullscreen { get; private set; }

    public string? InputFile { get; private set; }

    public bool CheckContent { get; private set; }

    /// <summary>The PNG file to draw the floor plan of <see cref="Scene"/> to, instead of playing.</summary>
    public string? Map { get; private set; }

    /// <summary>A bot plays the level given with <see cref="Scene"/>.</summary>
    public bool Autoplay { get; private set; }

    /// <summary>The bot's limit in minutes of game time, when given.</summary>
    public float? AutoplayMinutes { get; private set; }

    public bool Server { get; private set; }

    /// <summary>Join or create the room of the arena given with <see cref="Scene"/>.</summary>
    public bool QuickMatch { get; private set; }

    /// <summary>
    /// 0 to 3; 0 stands both for an absent option and for a typed 0.
    /// </summary>
    public int Bots { get; private set; }

    /// <summary>Players the online bot's room waits for before its creator starts it; 0 for a quiet spell.</summary>
    public int Players { get; private set; }

    /// <summary>The arena a match this game starts plays, instead of a random one.</summary>
    public int? Arena { get; private set; }

    /// <summary>
    /// Null when absent; Parse applies no default itself. The port typed in --connect is kept
    /// apart, in ConnectPort.
    /// </summary>
    public int? Port { get; private set; }

    /// <summary>The room service to use online, as typed (<c>HOST:PORT</c>); <see cref="ConnectHost"/> and
    /// <see cref="ConnectPort"/> are its parts.</summary>
    public string? Connect { get; private set; }

    /// <summary>The host of <see cref="Connect"/>: a name, an IPv4 address, or an IPv6 address without its brackets.</summary>
    public string? ConnectHost { get; private set; }

    /// <summary>
    /// Set together with Connect and ConnectHost from one checked value, so the three are either
    /// all null or all filled.
    /// </summary>
    public int? ConnectPort { get; private set; }

    /// <summary>Open the online lobby as the main menu starts.</summary>
    public bool Online { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null and says what in <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in place as the arguments are read. A repeated option overwrites its earlier
        // value, so the last one counts.
        var options = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the next turn starts at the following option. With "--frames 10 --stats", i goes
            // from 0 to 1 here and the loop then continues at 2. Call it once per option, as each
            // successful call consumes an argument.
            string? Value()
            {
                // A following option is not swallowed as a value: "--scene --headless" reports the
                // missing scene name. A single dash does pass, so "--seed -5" gets as far as the
                // number parser and is refused there.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            // Option names are matched exactly, case included, so "--Stats" ends in the default
            // branch as unknown.
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--check-content":
                    options.CheckContent = true;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--online":
                    options.Online = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--autoplay-minutes":
                    // Value gives null when nothing follows, and TryParse answers null with false,
                    // so a missing value and a malformed one share this message. The style allows
                    // a decimal point but no sign or exponent, and the invariant culture makes
                    // "7.5" read the same on every system.
                    if (!float.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float minutes) || minutes is <= 0f or > 24f * 60f)
                    {
                        error = "--autoplay-minutes wants minutes of game time, more than 0 and at most a day (1440)";
                        return null;
                    }

                    options.AutoplayMinutes = minutes;
                    break;
                case "--stats":
                    options.Stats = true;
                    break;
                case "--server":
                    options.Server = true;
                    break;
                case "--quick-match":
                    options.QuickMatch = true;
                    break;
                case "--bots":
                    // NumberStyles.None takes digits alone, without sign or spaces, so a negative
                    // number already fails to parse and only the upper bound needs a test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int bots) || bots > 3)
                    {
                        error = "--bots wants a number of bots, 0 to 3";
                        return null;
                    }

                    options.Bots = bots;
                    break;
                case "--players":
                    // The lower bound of 2 keeps 0 free to mean that the option was not given,
                    // which the check after the loop relies on.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int players) || players is < 2 or > 4)
                    {
                        error = "--players wants the players a room waits for, 2 to 4";
                        return null;
                    }

                    options.Players = players;
                    break;
                case "--arena":
                    // Arena 0 is a valid choice, which is why the property is nullable instead of
                    // using 0 for "not given".
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int arena) || arena > 15)
                    {
                        error = "--arena wants the number of an arena, 0 to 15";
                        return null;
                    }

                    options.Arena = arena;
                    break;
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--frames":
                    // A number too large for an int makes TryParse return false, so it gets the
                    // same message as a word would.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = "--frames wants a whole number of frames, 1 or more";
                        return null;
                    }

                    options.Frames = frames;
                    break;
                case "--seed":
                    if (!ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    {
                        error = "--seed wants a whole number";
                        return null;
                    }

                    options.Seed = seed;
                    break;
                case "--port":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = "--port wants a UDP port, 1 to 65535";
                        return null;
                    }

                    options.Port = port;
                    break;
                case "--window":
                    // ParseSize returns null for a missing, malformed or out-of-range size alike;
                    // the message is built from the same constants it tests against.
                    if (ParseSize(Value()) is not { } size)
                    {
                        error = $"--window wants a size WxH, from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}, like 1280x720";
                        return null;
                    }

                    options.Window = size;
                    break;
                case "--scene":
                    // Missing runs only when Value gave null. It fills the error and returns null
                    // for the property, and the check below the switch then ends parsing. The
                    // other text options work the same way.
                    options.Scene = Value() ?? Missing(arg, "a scene name", out error);
                    break;
                case "--data-dir":
                    options.DataDir = Value() ?? Missing(arg, "a folder", out error);
                    break;
                case "--screenshot":
                    options.Screenshot = Value() ?? Missing(arg, "a file name", out error);
                    break;
                case "--input":
                    options.InputFile = Value() ?? Missing(arg, "a file name", out error);
                    break;
                case "--map":
                    options.Map = Value() ?? Missing(arg, "a PNG file name", out error);
                    break;
                case "--connect":
                    // Checked here rather than when the online mode first dials: a typo should not wait for a menu.
                    string? target = Value();
                    // The message quotes what was typed only when there was something; with no
                    // value at all, that last part is left out.
                    if (ParseHostPort(target) is not { } endpoint)
                    {
                        error = $"--connect wants HOST:PORT (a host name or an IP address, then a port 1 to 65535), like 192.168.1.20:{DefaultConnectPortHint}" + (target is null ? string.Empty : $", not '{target}'");
                        return null;
                    }

                    options.Connect = target;
                    options.ConnectHost = endpoint.Host;
                    options.ConnectPort = endpoint.Port;
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }

            // Catches the errors set through Missing, whose cases leave the switch with break
            // instead of returning. Without it, a later option could be parsed with the error
            // still set.
            if (error is not null)
            {
                return null;
            }
        }

        // From here on the options are checked against each other, which has to wait until all are
        // read: "--map a.png --scene Level1" is as good as the reverse.
        if (options.Map is not null && options.Scene is null)
        {
            error = "--map wants --scene NAME too: the level to draw";
            return null;
        }

        if (options.AutoplayMinutes is not null && !options.Autoplay)
        {
            error = "--autoplay-minutes goes with --autoplay";
            return null;
        }

        // Any value above 0 means the option was given, since its own case accepts only 2 to 4.
        if (options.Players > 0 && !(options.Online && options.Autoplay))
        {
            error = "--players goes with --online --autoplay: it is what the bot's room waits for";
            return null;
        }

        if (options.Arena is not null && !options.Online)
        {
            error = "--arena goes with --online: it picks the arena of a match started from the lobby";
            return null;
        }

        // Together with the next check, this makes a bot run name exactly one place to play:
        // --scene without --online, or --online without --scene.
        if (options.Autoplay && options.Online && options.Scene is not null)
        {
            error = "--online --autoplay starts at the lobby: leave out --scene";
            return null;
        }

        if (options.Autoplay && !options.Online && options.Scene is null)
        {
            error = "--autoplay wants the level to play (--scene LevelN), or --online for a match";
            return null;
        }

        // Reached only with error still null, so a caller can test either the result or the error.
        return options;
    }

    /// <summary>The smallest window the game's layouts are made for.</summary>
    public const int MinWindowWidth = 320;

    public const int MinWindowHeight = 180;

    /// <summary>
    /// Upper limit for width and height alike. ParseSize uses these limits in patterns, which need
    /// compile-time constants.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// Splits at the first x, in either case: "1280x720" has it at index 4, giving "1280" and
    /// "720". "x720" fails on its empty width and "1280x720x2" on the height "720x2". Null text
    /// yields -1 and stops at the first test, before any slicing.
    /// </summary>
    private static (int Width, int Height)? ParseSize(string? text)
    {
        int x = text?.IndexOf('x', StringComparison.OrdinalIgnoreCase) ?? -1;
        if (x < 0
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < MinWindowWidth or > MaxWindowSide
            || h is < MinWindowHeight or > MaxWindowSide)
        {
            return null;
        }

        return (w, h);
    }

    /// <summary>
    /// Used only for the example in the --connect message; it does not fill in a port that was left
    /// out.
    /// </summary>
    private const int DefaultConnectPortHint = 27015;

    /// <summary>Splits <c>HOST:PORT</c>: <c>name:27015</c>, <c>10.0.0.2:27015</c> or <c>[::1]:27015</c>. Null when
    /// the host is not a well-formed name or address or the port is not 1 to 65535.</summary>
    public static (string Host, int Port)? ParseHostPort(string? text)
    {
        // The last colon separates the port, since an IPv6 address has colons of its own:
        // "[::1]:27015" splits at index 5 into "[::1]" and "27015". An index of -1 means no colon
        // or no text, and 0 an empty host; both give null.
        int colon = text?.LastIndexOf(':') ?? -1;
        if (text is null
            || colon <= 0
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
        {
            return null;
        }

        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            // Brackets are dropped before the check and from the result, and only an IPv6 address
            // may stand in them, so "[name]:27015" gives null. CheckHostName judges the spelling
            // alone and does not look the host up.
            host = host[1..^1];
            return Uri.CheckHostName(host) == UriHostNameType.IPv6 ? (host, port) : null;
        }

        // An IPv6 address must be bracketed, or its own colons would be taken for the port's.
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 ? (host, port) : null;
    }

    /// <summary>
    /// Always returns null, so a case can store the result and set the error in one expression
    /// after "??".
    /// </summary>
    private static string? Missing(string option, string what, out string? error)
    {
        error = $"{option} wants {what}";
        return null;
    }
}
