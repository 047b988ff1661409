/*
 * Pins down which configured links may be opened and how the feedback mail link is put together.
 * MailLink.Build joins an address and two percent-encoded fields, and returns null for an address
 * that IsSingleAddress refuses. StoreLink.IsOpenable decides separately about the store page.
 */
using Vexmire.UI.Screens;

namespace Vexmire.Tests.UI.Screens;

/// <summary>The feedback mail link and the other title's store link, which come from settings.</summary>
public sealed class LinkTests
{
    /// <summary>
    /// The trailing newline needs its own case because in .NET regular expressions "$" also matches
    /// just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("feedback@vexmire.example", true)]
    [InlineData("first.last+tag@mail.studio-7.example", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("feedback", false)]
    [InlineData("a@b@vexmire.example", false)]
    [InlineData("a@vexmire.example,b@vexmire.example", false)]   // a list
    [InlineData("a@vexmire.example?cc=b@vexmire.example", false)] // headers smuggled in
    [InlineData("Dev <a@vexmire.example>", false)]
    [InlineData("a b@vexmire.example", false)]
    [InlineData("a@localhost", false)]
    [InlineData(".a@vexmire.example", false)]
    [InlineData("a..b@vexmire.example", false)]
    [InlineData("a@-vexmire.example", false)]
    [InlineData("a@vexmire..example", false)]
    [InlineData("a@vexmire.example\n", false)]
    public void TheFeedbackAddressIsOnePlainAddress(string? address, bool single) =>
        Assert.Equal(single, MailLink.IsSingleAddress(address));

    /// <summary>
    /// Characters with a meaning in a link, such as "&amp;", "=" and "#", must be encoded or they
    /// would end the field early. Other text is encoded byte by byte as UTF-8, so "Ü" becomes
    /// %C3%9C.
    /// </summary>
    [Theory]
    [InlineData("Multiplayer game or singleplayer?", "Multiplayer%20game%20or%20singleplayer%3F")]
    [InlineData("Multiplayer or Single player(Choose one)", "Multiplayer%20or%20Single%20player%28Choose%20one%29")]
    [InlineData("a&body=b#c", "a%26body%3Db%23c")]
    [InlineData("line\r\nnext", "line%0D%0Anext")]
    [InlineData("100% Über", "100%25%20%C3%9Cber")]
    [InlineData("safe-._~", "safe-._~")]
    public void SubjectAndBodyArePercentEncoded(string text, string encoded) => Assert.Equal(encoded, MailLink.Encode(text));

    [Fact]
    public void TheFeedbackLinkCarriesBothFields()
    {
        Assert.Equal(
            "mailto:feedback@vexmire.example?subject=Multiplayer%20game%20or%20singleplayer%3F&body=Multiplayer%20or%20Single%20player%28Choose%20one%29",
            MailLink.Build("feedback@vexmire.example", PauseScreen.FeedbackSubject, PauseScreen.FeedbackBody));
        Assert.Null(MailLink.Build("a@vexmire.example,b@vexmire.example", "s", "b"));
    }

    /// <summary>
    /// Needs a full http or https address: a missing scheme, another scheme or even one leading
    /// space is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("https://store.vexmire.example/other", true)]
    [InlineData("http://store.vexmire.example/other?id=1", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData("ftp://store.vexmire.example/other", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("mailto:a@vexmire.example", false)]
    [InlineData("store.vexmire.example/other", false)]
    [InlineData(" https://store.vexmire.example", false)]
    public void OnlyWebAddressesOpenTheStorePage(string? url, bool openable) => Assert.Equal(openable, StoreLink.IsOpenable(url));
}
