/*
 * Checks how CommandLine.Parse turns an argument array into options, and what it says when it
 * refuses one. Accepted input must give options and a null error; refused input must give null
 * options and an error text. Messages are compared by their opening or by a fragment, so their
 * endings can be reworded without breaking a test. The tests share no state, as each case parses
 * its own arguments. Two tests also read CommandLine.Usage, so an option renamed in the help text
 * fails here too.
 */
namespace Vexmire.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The separator is accepted as a small or a capital X. A width and height of 0 in a case stand
    /// for no size given, since an attribute cannot carry a nullable pair.
    /// </summary>
    [Theory]
    [InlineData("--window 1280x720", 1280, 720, false)]
    [InlineData("--window 1366X768 --fullscreen", 1366, 768, true)]
    [InlineData("--fullscreen", 0, 0, true)]
    [InlineData("", 0, 0, false)]
    public void WindowSizeAndFullscreenAreRead(string args, int w, int h, bool fullscreen)
    {
        // Splitting an empty string would give one empty argument. Removing empty entries makes
        // the last case a run with no arguments at all.
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? error);

        Assert.Null(error);
        // Without --window the size must be null, not (0, 0), so that a caller can tell a missing
        // size from a given one.
        Assert.Equal(w == 0 ? null : (w, h), options!.Window);
        Assert.Equal(fullscreen, options.Fullscreen);
    }

    /// <summary>
    /// The cases cover a missing value, half a size, a negative number, a third dimension, and
    /// sizes that are well formed but out of range (100x100, 99999x720). In the last case the next
    /// option must not pass as the size.
    /// </summary>
    [Theory]
    [InlineData("--window")]
    [InlineData("--window 1280")]
    [InlineData("--window 1280x")]
    [InlineData("--window x720")]
    [InlineData("--window -1280x720")]
    [InlineData("--window 1280x720x3")]
    [InlineData("--window 100x100")]
    [InlineData("--window 99999x720")]
    [InlineData("--window --fullscreen")]
    public void BadWindowSizeIsRefusedWithTheExpectedForm(string args)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        Assert.Null(options);
        Assert.Contains("--window wants a size WxH", error);
    }

    /// <summary>
    /// Ports 1 and 65535 are the two ends of the accepted range. Brackets around an IPv6 address
    /// stay in Connect but are dropped from ConnectHost, so "[::1]:65535" gives the host "::1".
    /// </summary>
    [Theory]
    [InlineData("rooms.example.net:27015", "rooms.example.net", 27015)]
    [InlineData("192.168.1.20:1", "192.168.1.20", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("localhost:27015", "localhost", 27015)]
    public void AConnectTargetIsSplitIntoHostAndPort(string target, string host, int port)
    {
        var options = CommandLine.Parse(["--connect", target], out string? error);

        Assert.Null(error);
        Assert.Equal(target, options!.Connect);
        Assert.Equal(host, options.ConnectHost);
        Assert.Equal(port, options.ConnectPort);
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the range. "::1:27015" is refused because, without
    /// brackets, the colon before the port looks like those of the address. "--headless" shows that
    /// another option is not taken as a host.
    /// </summary>
    [Theory]
    [InlineData("rooms.example.net")]
    [InlineData("rooms.example.net:")]
    [InlineData(":27015")]
    [InlineData("host:0")]
    [InlineData("host:65536")]
    [InlineData("host:-5")]
    [InlineData("host:27015x")]
    [InlineData("two words:27015")]
    [InlineData("::1:27015")]
    [InlineData("[nope]:27015")]
    [InlineData("--headless")]
    public void ABadConnectTargetIsRefusedAtOnce(string target)
    {
        // The target goes in as one array element instead of being split, so "two words:27015"
        // reaches the parser with its space.
        var options = CommandLine.Parse(["--connect", target], out string? error);

        Assert.Null(options);
        Assert.StartsWith("--connect wants HOST:PORT", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two options may come in either order, but neither a missing scene nor a missing file
    /// name is forgiven.
    /// </summary>
    [Theory]
    [InlineData("--map out/Level2.png --scene Level2", "out/Level2.png", null)]
    [InlineData("--scene Level7 --map map.png", "map.png", null)]
    [InlineData("--map map.png", null, "--map wants --scene NAME too")]
    [InlineData("--map --scene Level2", null, "--map wants a PNG file name")]
    [InlineData("--scene Level2 --map", null, "--map wants a PNG file name")]
    public void AMapWantsAFileAndTheSceneToDraw(string args, string? map, string? mistake)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        // Refused input gives null options, so the null-conditional read yields null and matches
        // the null map of those cases.
        Assert.Equal(map, options?.Map);
        if (mistake is null)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.Null(options);
            Assert.StartsWith(mistake, error, StringComparison.Ordinal);
        }

        Assert.Contains("--map FILE", CommandLine.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Minutes may have a fraction, and stay null when no limit is given. The last case shows that
    /// a scene alone does not turn autoplay on.
    /// </summary>
    [Theory]
    [InlineData("--autoplay --scene Level1", true, null)]
    [InlineData("--headless --autoplay --scene Level4 --seed 3 --autoplay-minutes 2.5", true, 2.5f)]
    [InlineData("--scene Level1", false, null)]
    public void AutoplayIsReadWithItsLevelAndLimit(string args, bool autoplay, float? minutes)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        Assert.Null(error);
        Assert.Equal(autoplay, options!.Autoplay);
        Assert.Equal(minutes, options.AutoplayMinutes);
    }

    /// <summary>
    /// Online autoplay is accepted with no --scene, which then stays null. Bots fall back to 0 when
    /// not given, while the limit falls back to null.
    /// </summary>
    [Theory]
    [InlineData("--headless --online --autoplay --connect 127.0.0.1:27015", 0, null)]
    [InlineData("--online --autoplay --connect 10.0.0.2:4000 --bots 2 --autoplay-minutes 3", 2, 3f)]
    public void OnlineAutoplayNeedsNoLevelAndTakesItsBotsAndMatchLimit(string args, int bots, float? minutes)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        Assert.Null(error);
        Assert.True(options!.Autoplay && options.Online);
        Assert.Null(options.Scene);
        Assert.Equal(bots, options.Bots);
        Assert.Equal(minutes, options.AutoplayMinutes);
    }

    /// <summary>
    /// A limit of 0, below 0 or as large as 1e9 gets the same message as a missing one. Four bots
    /// are refused, whereas the arena test's case with three is accepted.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "--autoplay wants the level to play")]
    [InlineData("--autoplay --scene Level1 --autoplay-minutes", "--autoplay-minutes wants minutes")]
    [InlineData("--autoplay --scene Level1 --autoplay-minutes 0", "--autoplay-minutes wants minutes")]
    [InlineData("--autoplay --scene Level1 --autoplay-minutes -3", "--autoplay-minutes wants minutes")]
    [InlineData("--autoplay --scene Level1 --autoplay-minutes 1e9", "--autoplay-minutes wants minutes")]
    [InlineData("--scene Level1 --autoplay-minutes 5", "--autoplay-minutes goes with --autoplay")]
    [InlineData("--online --autoplay --scene Level1", "--online --autoplay starts at the lobby")]
    [InlineData("--online --autoplay --bots 4", "--bots wants a number of bots")]
    public void AutoplayWithoutALevelOrWithABadLimitIsRefused(string args, string expected)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        Assert.Null(options);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Arena 0 is a real choice, so an absent --arena must be null and not 0. The cases try both
    /// ends, 0 and 15, and the numbers just beyond them, -1 and 16.
    /// </summary>
    [Theory]
    [InlineData("--online --arena 0", 0, null)]
    [InlineData("--online --autoplay --arena 15 --bots 3", 15, null)]
    [InlineData("--online", null, null)]
    [InlineData("--online --arena 16", null, "--arena wants the number of an arena, 0 to 15")]
    [InlineData("--online --arena -1", null, "--arena wants the number of an arena, 0 to 15")]
    [InlineData("--online --arena", null, "--arena wants the number of an arena, 0 to 15")]
    [InlineData("--arena 3", null, "--arena goes with --online")]
    public void AnArenaIsChosenOnlyForTheOnlineMode(string args, int? arena, string? expected)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        if (expected is null)
        {
            Assert.Null(error);
            Assert.Equal(arena, options!.Arena);
        }
        else
        {
            Assert.Null(options);
            Assert.StartsWith(expected, error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Here 0 does mean that the option was absent, because the accepted counts run from 2 to 4.
    /// --online alone is not enough: --players needs --autoplay as well.
    /// </summary>
    [Theory]
    [InlineData("--online --autoplay --players 4", 4, null)]
    [InlineData("--online --autoplay --players 2", 2, null)]
    [InlineData("--online --autoplay", 0, null)]
    [InlineData("--online --autoplay --players 1", 0, "--players wants the players a room waits for, 2 to 4")]
    [InlineData("--online --autoplay --players 5", 0, "--players wants the players a room waits for, 2 to 4")]
    [InlineData("--online --players 3", 0, "--players goes with --online --autoplay")]
    public void TheOnlineBotsRoomWaitsForTheNumberOfPlayersGiven(string args, int players, string? expected)
    {
        var options = CommandLine.Parse(args.Split(' '), out string? error);

        if (expected is null)
        {
            Assert.Null(error);
            Assert.Equal(players, options!.Players);
        }
        else
        {
            Assert.Null(options);
            Assert.StartsWith(expected, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheHelpNamesAutoplayAndItsLimit()
    {
        // The space at the end matters: without it, "--autoplay-minutes" would satisfy this check
        // even if --autoplay itself were gone from the help.
        Assert.Contains("--autoplay ", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains("--autoplay-minutes M", CommandLine.Usage, StringComparison.Ordinal);
        Assert.Contains("with --autoplay: a bot goes through the lobby", CommandLine.Usage, StringComparison.Ordinal);
    }
}
