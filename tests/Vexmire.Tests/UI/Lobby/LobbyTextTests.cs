/*
 * Checks how LobbyText turns typed room and player names into usable ones. The random source is
 * passed in as a function, so the fallback names are predictable and the requested range can be
 * checked.
 */
using Vexmire.UI.Lobby;

namespace Vexmire.Tests.UI.Lobby;

public sealed class LobbyTextTests
{
    /// <summary>
    /// Spaces are trimmed and inner runs become one. The escape character goes but the printable
    /// "[2J" after it stays. Input with nothing visible left, such as a zero-width space, counts as
    /// empty.
    /// </summary>
    public static TheoryData<string?, string> RoomNames => new()
    {
        { "deck", "deck" },
        { "  deck  one ", "deck one" },
        { "de\u0000ck\u001b[2J", "deck[2J" },
        { "\u202Eevil", "evil" },
        { new string('x', 80), new string('x', LobbyText.MaxRoomNameLength) },
        { "", "Room:42" },
        { null, "Room:42" },
        { "\t\n\u200B", "Room:42" },
    };

    [Theory]
    [MemberData(nameof(RoomNames))]
    public void RoomNamesAreCleanedAndBoundedOrDrawnAtRandom(string? typed, string expected)
    {
        var drawn = new List<(int, int)>();
        Assert.Equal(expected, LobbyText.RoomName(typed, (a, b) => { drawn.Add((a, b)); return 42; }));
        Assert.True(drawn.Count == 0 || drawn.SequenceEqual([(1, 10000)]), "a random name is Room: and 1 to 9999");
    }

    /// <summary>
    /// Sixteen letters are cut to ten but eleven emoji to eight, so a plain count of ten does not
    /// explain both.
    /// </summary>
    public static TheoryData<string?, string> PlayerNames => new()
    {
        { "Nova", "Nova" },
        { "Nova\r\nKing", "NovaKing" },
        { "abcdefghijklmnop", "abcdefghij" },
        { "héllo wörld!!", "héllo wörl" },
        { "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", string.Concat(Enumerable.Repeat("\U0001F600", 8)) },
        { "", "Clone 07" },
        { "   ", "Clone 07" },
    };

    [Theory]
    [MemberData(nameof(PlayerNames))]
    public void PlayerNamesAreCleanedAndBoundedOrGivenACloneName(string? typed, string expected)
    {
        // A range other than 1 and 99 yields -1, which fails the "Clone 07" cases.
        string name = LobbyText.PlayerName(typed, static (a, b) => a == 1 && b == 99 ? 7 : -1);
        Assert.Equal(expected, name);
        Assert.DoesNotContain(name, char.IsControl);
    }
}
