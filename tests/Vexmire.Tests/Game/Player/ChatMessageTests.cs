using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

public sealed class ChatMessageTests
{
    public static TheoryData<string?, string> Messages => new()
    {
        { "gg", "gg" },
        { null, "" },
        { "  behind   you\t!  ", "behind you !" },
        { "line\none\r\nbell\u0007", "line one bell" },
        { "\u001b[31mred", "[31mred" },                         // an escape sequence loses its escape
        { "a\u202Ebc\u200B", "abc" },                           // no direction overrides or hidden characters
        { new string('x', 80), new string('x', PlayerText_Multiplayer.MaxMessageLength) },
        { new string('x', 59) + "\U0001F600", new string('x', 59) },  // a character is never split in two
        { "<b>{0}</b>", "<b>{0}</b>" },                          // shown as typed, never read as markup
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void AMessageIsCleanedAndCutBeforeItIsSentOrShown(string? typed, string shown)
    {
        string clean = PlayerText_Multiplayer.Clean(typed);
        Assert.Equal(shown, clean);
        Assert.True(clean.Length <= PlayerText_Multiplayer.MaxMessageLength);
    }
}
