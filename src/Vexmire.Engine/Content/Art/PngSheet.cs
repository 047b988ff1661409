/*
 * Cuts a sheet image into equal cells and turns the JSON sidecar beside it into named frames and
 * clips. Parse opens the JSON and hands its root to Read, which checks the field names, then takes
 * the cell size, the pivot, the frames and the clips in that order, since each step leans on the
 * earlier ones. ReadClip resolves a clip's frames against the names Read has gathered, and
 * TryReadPair serves both the cell and the pivot. Bad sidecar content ends in a ContentException
 * that names the file and a line or JSON path, so no partial sheet is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Reads a PNG sprite sheet: <c>NAME.png</c> cut into a grid of equal cells, described by its sidecar
/// <c>NAME.sheet.json</c> (cell size, frame names in reading order, pivot, clips). docs/art/FORMAT.md describes it.
/// </summary>
public static class PngSheet
{
    /// <summary>The sidecar's file-name ending, after the sheet's name.</summary>
    public const string SidecarExtension = ".sheet.json";

    /// <summary>Cuts a decoded PNG into frames as its sidecar says.</summary>
    /// <param name="image">The whole sheet image.</param>
    /// <param name="sidecarJson">The sidecar's text.</param>
    /// <param name="file">The sidecar's file name, as errors name it.</param>
    /// <param name="sheetName">The sheet's name, the prefix of every frame and clip name.</param>
    /// <exception cref="ContentException">The sidecar is malformed or does not fit the image.</exception>
    public static SpriteSheet Parse(PixelImage image, string sidecarJson, string file, string sheetName)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(sidecarJson);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(sidecarJson, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException(file, ContentException.Line((int)(e.LineNumber ?? 0) + 1), ContentJson.NotValidJson(e));
        }

        // JsonElement values are views into the document, so all reading must finish before it is
        // disposed; the sheet keeps only strings, numbers and cropped images.
        using (doc)
        {
            return Read(doc.RootElement, image, file, sheetName);
        }
    }

    private static SpriteSheet Read(JsonElement root, PixelImage image, string file, string sheetName)
    {
        ContentException Error(string where, string problem) => new(file, where, problem);

        if (root.ValueKind != JsonValueKind.Object)
        {
            throw Error("$", "expected an object with 'cell', 'frames' and optionally 'pivot' and 'clips'");
        }

        // Refusing unknown root fields makes a misspelt optional one, such as 'clip' for 'clips',
        // an error instead of a silently missing feature.
        foreach (var property in root.EnumerateObject())
        {
            if (property.Name is not ("cell" or "frames" or "pivot" or "clips"))
            {
                throw Error("$." + property.Name, $"unknown field '{property.Name}' (expected cell, frames, pivot, clips)");
            }
        }

        // The pair arrives as floats, so comparing with the floor refuses 16.5 while 16.0 passes.
        // The lower bound of 1 also keeps zero out of the divisions below.
        if (!root.TryGetProperty("cell", out var cell) || !TryReadPair(cell, out float cw, out float ch)
            || cw != MathF.Floor(cw) || ch != MathF.Floor(ch) || cw < 1 || ch < 1)
        {
            throw Error("$.cell", "expected [WIDTH, HEIGHT] in whole pixels");
        }

        int cellW = (int)cw, cellH = (int)ch;
        // A cell larger than the image fails here too, because the remainder is then the image's
        // own side. Passing this test is what keeps each crop below inside the image.
        if (image.Width % cellW != 0 || image.Height % cellH != 0)
        {
            throw Error("$.cell", $"the {image.Width}x{image.Height} image is not a whole number of {cellW}x{cellH} cells");
        }

        // Without a pivot field, the pivot is the middle of the cell's bottom edge: a 16x24 cell
        // gives (8, 24). One pivot serves all frames of the sheet.
        var pivot = new Vector2(cellW / 2f, cellH);
        if (root.TryGetProperty("pivot", out var pivotElement))
        {
            bool ok;
            if (pivotElement.ValueKind == JsonValueKind.String)
            {
                ok = SpriteText.TryParsePivot([pivotElement.GetString()!], cellW, cellH, out pivot);
            }
            else
            {
                ok = TryReadPair(pivotElement, out float px, out float py);
                // Numeric pivots need only be finite; they may be fractional or lie outside the
                // cell.
                pivot = new Vector2(px, py);
            }

            if (!ok)
            {
                throw Error("$.pivot", "expected \"bottom\", \"center\" or [X, Y] in pixels");
            }
        }

        if (!root.TryGetProperty("frames", out var framesElement) || framesElement.ValueKind != JsonValueKind.Array)
        {
            throw Error("$.frames", "expected an array of frame names in reading order (null skips a cell)");
        }

        int columns = image.Width / cellW, cells = columns * (image.Height / cellH);
        var frames = new List<SpriteFrame>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var entry in framesElement.EnumerateArray())
        {
            string where = $"$.frames[{index}]";
            // This comes before the entry is looked at, so even a null past the last cell is
            // refused. A list shorter than the grid is fine and leaves the remaining cells unused.
            if (index >= cells)
            {
                throw Error(where, $"the image has only {cells} cells");
            }

            // An empty string matches neither branch and so skips its cell just as null does.
            if (entry.ValueKind == JsonValueKind.String && entry.GetString() is { Length: > 0 } name)
            {
                if (!SpriteText.IsValidName(name))
                {
                    throw Error(where, $"frame name '{name}' may use only letters, digits, '_' and '-'");
                }

                // The set holds bare names without the sheet prefix, compared by case, and
                // ReadClip looks clip frames up in that same form.
                if (!names.Add(name))
                {
                    throw Error(where, $"frame '{name}' is named twice");
                }

                // With four columns of 16x16 cells, index 5 is column 1, row 1, so the crop starts
                // at (16, 16).
                var picture = image.Crop(index % columns * cellW, index / columns * cellH, cellW, cellH);
                frames.Add(new SpriteFrame(sheetName + "/" + name, picture, pivot));
            }
            else if (entry.ValueKind is not (JsonValueKind.Null or JsonValueKind.String))
            {
                throw Error(where, "expected a frame name or null");
            }

            // Skipped cells advance the index too, which keeps later names on their own cells.
            index++;
        }

        var clips = new List<SpriteClip>();
        if (root.TryGetProperty("clips", out var clipsElement))
        {
            if (clipsElement.ValueKind != JsonValueKind.Object)
            {
                throw Error("$.clips", "expected an object of clips by name");
            }

            foreach (var clip in clipsElement.EnumerateObject())
            {
                clips.Add(ReadClip(clip, names, file, sheetName));
            }
        }

        return new SpriteSheet(sheetName, file, frames, clips);
    }

    private static SpriteClip ReadClip(JsonProperty clip, HashSet<string> frameNames, string file, string sheetName)
    {
        string where = "$.clips." + clip.Name;
        if (!SpriteText.IsValidName(clip.Name))
        {
            throw new ContentException(file, where, $"clip name '{clip.Name}' may use only letters, digits, '_' and '-'");
        }

        var value = clip.Value;
        // The order matters: TryGetProperty throws on a non-object and GetArrayLength on a
        // non-array, so each kind is tested first.
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("frames", out var framesElement) || framesElement.ValueKind != JsonValueKind.Array
            || framesElement.GetArrayLength() == 0)
        {
            throw new ContentException(file, where, "expected { \"frames\": [...], \"fps\": N, \"loop\": true|false }");
        }

        // A number too large for a float can read as infinity, hence the finite test beside the
        // one for zero and negatives.
        if (!value.TryGetProperty("fps", out var fpsElement) || fpsElement.ValueKind != JsonValueKind.Number
            || !(fpsElement.GetSingle() > 0) || !float.IsFinite(fpsElement.GetSingle()))
        {
            throw new ContentException(file, where + ".fps", "expected a frame rate above 0");
        }

        bool loop = true;
        if (value.TryGetProperty("loop", out var loopElement))
        {
            if (loopElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw new ContentException(file, where + ".loop", "expected true (loop) or false (hold the last frame)");
            }

            loop = loopElement.GetBoolean();
        }

        var frames = new List<string>();
        int i = 0;
        foreach (var f in framesElement.EnumerateArray())
        {
            // A non-string entry becomes null here and fails as an unknown frame, with its JSON
            // text shown in the message. A frame may appear repeatedly, as in a, b, a.
            string? name = f.ValueKind == JsonValueKind.String ? f.GetString() : null;
            if (name is null || !frameNames.Contains(name))
            {
                throw new ContentException(file, $"{where}.frames[{i}]", $"clip '{clip.Name}' names frame '{name ?? f.ToString()}', which this sheet does not define");
            }

            frames.Add(sheetName + "/" + name);
            i++;
        }

        return new SpriteClip(sheetName + "/" + clip.Name, frames, fpsElement.GetSingle(), loop);
    }

    /// <summary>
    /// Returns false unless the element is an array of exactly two finite numbers. Callers must
    /// test the result before using the values, which may be zero or infinite on failure.
    /// </summary>
    private static bool TryReadPair(JsonElement element, out float a, out float b)
    {
        a = b = 0;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2
            || element[0].ValueKind != JsonValueKind.Number || element[1].ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        a = element[0].GetSingle();
        b = element[1].GetSingle();
        return float.IsFinite(a) && float.IsFinite(b);
    }
}
