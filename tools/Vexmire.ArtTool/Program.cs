/*
 * Turns a command line into one of four art jobs and returns its result as the process exit code.
 * Main picks the job by command word and argument count. Check, preview and mock-up all begin with
 * SpriteLibrary.LoadDirectory, which gets a list to put content errors in, so one bad file can be
 * reported while the rest of the library is still used. Zoom works on a single PNG and loads no
 * library. No state is kept between the steps.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;

namespace Vexmire.ArtTool;

/// <summary>
/// Content tools for the art: check the sprite folder, render preview sheets and the atlas, compose a mock-up scene.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: Vexmire.ArtTool COMMAND ...
          check   SPRITE_DIR                 list every content error in the sprite folder (exit 1 if any)
          preview SPRITE_DIR OUT_DIR         one PNG per sheet (each frame at 1x and 3x, named) plus the atlas pages
          mockup  SPRITE_DIR OUT.png [SCALE] a small corridor scene with the cast, to judge readability
          zoom    IN.png OUT.png X Y W H SCALE  crop a PNG and enlarge it, for a closer look
        """;

    private static int Main(string[] args)
    {
        try
        {
            // The list patterns match on exact length, so a missing or surplus argument falls
            // through to the usage text and exit code 2.
            return args switch
            {
                ["check", var dir] => Check(dir),
                ["preview", var dir, var output] => Preview(dir, output),
                ["mockup", var dir, var output] => Mockup.Render(Load(dir), output, 3),
                ["mockup", var dir, var output, var scale] when int.TryParse(scale, out int s) && s is > 0 and <= 8 => Mockup.Render(Load(dir), output, s),
                ["zoom", var input, var output, var x, var y, var w, var h, var scale] => Zoom(input, output, [x, y, w, h, scale]),
                _ => UsageError(),
            };
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int UsageError()
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>
    /// Used by the mock-up only: errors are printed but not returned, so they do not affect its
    /// exit code through this method.
    /// </summary>
    private static SpriteLibrary Load(string dir)
    {
        var errors = new List<ContentException>();
        var library = SpriteLibrary.LoadDirectory(dir, errors);
        foreach (var error in errors)
        {
            Console.Error.WriteLine(error.Message);
        }

        return library;
    }

    private static int Zoom(string input, string output, string[] numbers)
    {
        int[] n = Array.ConvertAll(numbers, s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
        var image = PngCodec.DecodeFile(input);
        // The size is cut to what remains right of and below the corner: with an image 100 wide, X
        // 90 and W 20, the crop is 10 wide.
        int w = Math.Min(n[2], image.Width - n[0]), h = Math.Min(n[3], image.Height - n[1]);
        PngCodec.EncodeFile(image.Crop(n[0], n[1], w, h).Scaled(n[4]), output);
        return 0;
    }

    private static int Check(string dir)
    {
        var errors = new List<ContentException>();
        var library = SpriteLibrary.LoadDirectory(dir, errors);
        foreach (var error in errors)
        {
            Console.WriteLine(error.Message);
        }

        Console.WriteLine($"{library.Sheets.Count} sheets, {library.Frames.Count} frames, {library.Clips.Count} clips, " +
            $"{library.Palette?.Count ?? 0} palette colours, {errors.Count} errors");
        return errors.Count == 0 ? 0 : 1;
    }

    private static int Preview(string dir, string output)
    {
        var errors = new List<ContentException>();
        var library = SpriteLibrary.LoadDirectory(dir, errors);
        foreach (var error in errors)
        {
            Console.Error.WriteLine(error.Message);
        }

        Directory.CreateDirectory(output);
        foreach (var sheet in library.Sheets.Values)
        {
            // Sheet names may contain slashes; replacing them keeps each preview directly in the
            // output folder, so "a/b" becomes "a_b.png".
            string file = Path.Combine(output, sheet.Name.Replace('/', '_') + ".png");
            PngCodec.EncodeFile(PreviewSheet.Render(sheet, library), file);
            Console.WriteLine(file);
        }

        if (library.Palette is { } palette)
        {
            string file = Path.Combine(output, "palette.png");
            PngCodec.EncodeFile(PreviewSheet.RenderPalette(palette), file);
            Console.WriteLine(file);
        }

        var atlas = new AtlasPacker().Pack(library);
        for (int i = 0; i < atlas.Pages.Length; i++)
        {
            string file = Path.Combine(output, $"atlas_{i}.png");
            PngCodec.EncodeFile(atlas.Pages[i], file);
            Console.WriteLine($"{file} ({atlas.Pages[i].Width}x{atlas.Pages[i].Height})");
        }

        Console.WriteLine($"{library.Frames.Count} frames on {atlas.Pages.Length} atlas page(s)");
        // Content errors do not stop the previews, but they still turn the exit code to 1.
        return errors.Count == 0 ? 0 : 1;
    }
}
