using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Drawing;

public sealed class FontCodepointsTests
{
    public static TheoryData<string, int[], int[]> Texts => new()
    {
        // text, codepoints it must add, codepoints that must stay out
        { "title=日本語", [0x65E5, 0x672C, 0x8A9E], [] },
        // A character beyond the first plane is one codepoint, not two halves.
        { "rare=\U00020BB7", [0x20BB7], [0xD842, 0xDFB7] },
        // Line ends and tabs are no glyphs; the text around them is.
        { "a=x\ty\r\nb=한", [0xD55C], ['\t', '\r', '\n'] },
        { "", [], [0x4E00] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EveryCharacterOfTheTablesJoinsTheBaseRangesSortedAndOnce(string text, int[] added, int[] absent)
    {
        var codepoints = FontCodepoints.Collect(null, [text, text]);

        Assert.Equal(codepoints.Order().Distinct(), codepoints);
        Assert.All(FontCodepoints.BaseRanges, r => Assert.Contains(r.Last, codepoints));
        Assert.Contains('A', codepoints);
        Assert.All(added, c => Assert.Contains(c, codepoints));
        Assert.All(absent, c => Assert.DoesNotContain(c, codepoints));
        int baseCount = FontCodepoints.BaseRanges.Sum(r => r.Last - r.First + 1);
        Assert.Equal(baseCount + added.Length, codepoints.Length);
    }
}
