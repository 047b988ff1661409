/*
 * Checks how a link's measured quality is rounded, clamped, encoded and read back by LinkReport,
 * and how NetworkPanel prints it. Decoding must reject whatever isn't three figures in bounds, and
 * the panel line must keep its columns whatever the nickname holds.
 */
using Vexmire.Multiplayer;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.Multiplayer;

public sealed class LinkReportTests
{
    [Fact]
    public void AMeasuredLinkReadsBackAsItWasReported()
    {
        var figures = LinkReport.Of(new NetworkQuality(41.6f, 6.4f, 1.26f, 0, 0));
        // Times round to whole milliseconds and loss to one decimal: 41.6 gives 42, 6.4 gives 6
        // and 1.26 gives 1.3.
        Assert.Equal(new LinkFigures(42, 6, 1.3f), figures);
        Assert.True(LinkReport.TryDecode(LinkReport.Encode(figures), out var read));
        Assert.Equal(figures, read);

        // A link past every bound is reported at the bounds, never as something unreadable.
        var worst = LinkReport.Of(new NetworkQuality(float.PositiveInfinity, 1e9f, 250f, 0, 0));
        Assert.True(LinkReport.TryDecode(LinkReport.Encode(worst), out var bounded));
        // An infinite time becomes 0, a huge one stops at MaxMilliseconds, and 250 percent loss
        // stops at 100.
        Assert.Equal(new LinkFigures(0, LinkReport.MaxMilliseconds, 100f), bounded);
    }

    // What another client may put in its own report: anything the room carries.
    public static TheoryData<NetValue> Unreadable => new()
    {
        NetValue.FromInt(40),
        NetValue.FromString("40ms"),
        NetValue.FromIntArray([40, 5]),
        NetValue.FromIntArray([40, 5, 10, 1]),
        NetValue.FromIntArray([-1, 5, 10]),
        NetValue.FromIntArray([40, LinkReport.MaxMilliseconds + 1, 10]),
        NetValue.FromIntArray([40, 5, LinkReport.MaxLossTenths + 1]),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AReportThatIsNotThreeFiguresInBoundsIsUnknown(NetValue value)
    {
        // The rows cover a wrong type, two or four figures, a negative one, and values just one
        // past each upper bound.
        Assert.False(LinkReport.TryDecode(value, out _));
        Assert.EndsWith("?%", NetworkPanel.Line("ana", null, null));
    }

    [Theory]
    [InlineData("ana", "ana       ")]
    [InlineData("a\u0007b\nc", "a?b?c     ")]
    [InlineData("averyverylongname", "averyveryl")]
    public void ANameIsShownInItsColumnAsPlainText(string nick, string shown)
    {
        string line = NetworkPanel.Line(nick, new LinkFigures(42, 6, 1.5f), 90f);
        // The name column is ten characters wide: "ana" gets seven spaces, the long name is cut at
        // ten, and each control character becomes a question mark.
        Assert.Equal(shown + "   42ms   6ms  1.5%  90", line);
    }
}
