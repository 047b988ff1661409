/*
 * Checks the parsers for the text sprite format and for the palette it draws its colours from.
 * Everything runs in memory: a string goes in with a file name that serves only for error
 * messages, and a sheet, a palette or a ContentException comes out. One shared palette is parsed
 * once and passed to the sheet tests, while the palette tests parse their own text. The error
 * tests compare line numbers as well as wording, so adding a line to an input shifts the expected
 * place.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Tests.Content.Art;

public sealed class SpriteTextTests
{
    /// <summary>
    /// The sheet tests below take their colour names from here. The last two hex digits of glass
    /// are its alpha, and 80 in hex is the 128 expected later. The comment on the first line must
    /// be skipped.
    /// </summary>
    private static readonly Palette Palette = Palette.Parse("""
        # test colours
        ink #000000
        red #ff0000
        glass #00ff0080
        """, "sprites/palette.txt");

    /// <summary>
    /// The raw string strips the common indentation, so directives start at column 0 and only the
    /// legend entries stay indented. The blank line between the frames must not count as a pixel
    /// row.
    /// </summary>
    private const string Good = """
        # a two-frame sheet
        size 3 2
        pivot bottom
        legend
          k ink
          r red
          g glass
        frame a
        k.r
        rgk

        frame b pivot center
        rrr
        ...
        clip spin 7.5 loop a b a
        clip stop 2 hold b
        """;

    [Fact]
    public void ParsesFramesPivotsColoursAndClips()
    {
        var sheet = SpriteText.Parse(Good, "sprites/t.sprite", "t", Palette);

        Assert.Equal(["t/a", "t/b"], sheet.Frames.Select(f => f.Name));
        var a = sheet.Frames[0];
        // Pivots are in pixels from the top left with y pointing down: the bottom of a 3x2 frame
        // is (1.5, 2). Frame b overrides the sheet's pivot with its centre, (1.5, 1).
        Assert.Equal(new Vector2(1.5f, 2), a.Pivot);
        Assert.Equal(new Vector2(1.5f, 1), sheet.Frames[1].Pivot);
        Assert.Equal(new Rgba32(0, 0, 0, 255), a.Image.GetPixel(0, 0));
        Assert.Equal(Rgba32.Transparent, a.Image.GetPixel(1, 0));
        Assert.Equal(new Rgba32(255, 0, 0, 255), a.Image.GetPixel(2, 0));
        Assert.Equal(new Rgba32(0, 255, 0, 128), a.Image.GetPixel(1, 1));

        var spin = sheet.Clips[0];
        Assert.Equal("t/spin", spin.Name);
        Assert.Equal(["t/a", "t/b", "t/a"], spin.Frames);
        Assert.Equal(7.5f, spin.Fps);
        Assert.True(spin.Loop);
        Assert.False(sheet.Clips[1].Loop);
        // A hold clip stays on its last frame however late the time is.
        Assert.Equal("t/b", sheet.Clips[1].FrameAt(100f));
        // At 7.5 frames a second, 0.41 s is step 3, one past the three entries, so the loop wraps
        // to the first. The extra 0.01 keeps the time off the exact frame boundary, where rounding
        // could decide.
        Assert.Equal("t/a", spin.FrameAt(3 / 7.5f + 0.01f));
    }

    [Theory]
    [InlineData("size 3 2\nframe a\nkk\nkkk", 3, "row is 2 pixels wide, frame 'a' is 3")]
    [InlineData("size 3 2\nframe a\nkkk\nkkk\nkkk", 5, "more than 2 rows")]
    [InlineData("size 3 2\nframe a\nkkk\n\nframe b\nkkk\nkkk", 2, "frame 'a' has 1 rows, expected 2")]
    [InlineData("size 3 1\nframe a\nkzk", 3, "'z' is not in the legend")]
    [InlineData("legend\n  q purple\nsize 3 1", 2, "unknown palette colour 'purple'")]
    [InlineData("legend\n  k red", 2, "legend key 'k' is already defined on line")]
    [InlineData("size 3 1\nframe a\nkkk\nframe a\nkkk", 4, "frame 'a' is already defined on line 5")]
    [InlineData("size 3 1\nframe a\nkkk\nclip go 8 loop a b", 4, "names frame 'b'")]
    [InlineData("size 3 1\nframe a\nkkk\nclip go 0 loop a", 4, "not a frame rate above 0")]
    [InlineData("size 3 1\nframe a\nkkk\nclip go 8 forever a", 4, "expected 'loop' or 'hold'")]
    [InlineData("size 3 1\nframe a\nkkk\nclip go 8 loop a\nclip go 8 loop a", 5, "clip 'go' is already defined on line 7")]
    [InlineData("frame a\nkkk", 1, "no 'size WIDTH HEIGHT' before the first frame")]
    [InlineData("size 3\nframe a", 1, "expected 'size WIDTH HEIGHT'")]
    [InlineData("size 3 1\npivot somewhere", 2, "expected 'pivot bottom'")]
    [InlineData("size 3 1\ncolour a b", 2, "unknown directive 'colour'")]
    [InlineData("size 3 1\nkkk", 2, "outside a frame")]
    [InlineData("size 3 1\nframe a\nk k", 3, "a row may not contain spaces")]
    [InlineData("size 3 1\nframe a/b\nkkk", 2, "may use only letters")]
    public void RejectsMalformedFilesWithTheLine(string body, int bodyLine, string problem)
    {
        // Every case starts from the same three-line legend, so body lines are offset by it.
        string text = "legend\n  k ink\n  r red\n" + body;

        var e = Assert.Throws<ContentException>(() => SpriteText.Parse(text, "sprites/bad.sprite", "bad", Palette));

        Assert.Equal("sprites/bad.sprite", e.File);
        Assert.Equal(ContentException.Line(bodyLine + 3), e.Where);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"sprites/bad.sprite line {bodyLine + 3}: ", e.Message);
    }

    /// <summary>
    /// No file is read, so the path only labels the error. The name transparent cannot be defined
    /// by a palette.
    /// </summary>
    [Theory]
    [InlineData("ink #000000\nink #ffffff", 2, "already defined on line 1")]
    [InlineData("ink #00000", 1, "is not a colour")]
    [InlineData("ink", 1, "expected 'NAME #RRGGBB'")]
    [InlineData("transparent #000000", 1, "reserved")]
    [InlineData("bad.name #000000", 1, "may use only letters")]
    public void PaletteRejectsMalformedLines(string text, int line, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Palette.Parse(text, "sprites/palette.txt"));

        Assert.Equal(ContentException.Line(line), e.Where);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// Fills the palette to exactly its limit, which must pass, then adds one colour, which must
    /// fail at the line that goes over.
    /// </summary>
    [Fact]
    public void PaletteHoldsAtMostFortyEightColours()
    {
        // Both names and values are distinct, so only the count can be at fault. The x2 format
        // pads to two digits and keeps each colour six digits long: entry 10 is c10 #0a0000.
        string full = string.Join('\n', Enumerable.Range(0, Palette.MaxColours).Select(i => $"c{i} #{i:x2}0000"));

        Assert.Equal(Palette.MaxColours, Palette.Parse(full, "p").Count);
        var e = Assert.Throws<ContentException>(() => Palette.Parse(full + "\none_more #ffffff", "p"));
        Assert.Equal(ContentException.Line(Palette.MaxColours + 1), e.Where);
    }
}
