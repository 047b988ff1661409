using System.Diagnostics.CodeAnalysis;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Every sprite sheet of a content folder, with frames and clips looked up by full name
/// ("hero/walk_0", "hero/walk"). Text sheets (<c>*.sprite</c>) draw with the folder's <c>palette.txt</c>;
/// PNG sheets (<c>NAME.png</c> + <c>NAME.sheet.json</c>) bring their own colours. Sub-folders are part of the
/// sheet name ("fx/explosion").
/// </summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, SpriteSheet> _sheets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteFrame> _frames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteClip> _clips = new(StringComparer.Ordinal);

    /// <summary>Creates an empty library; <see cref="Add"/> fills it.</summary>
    public SpriteLibrary(Palette? palette = null)
    {
        Palette = palette;
    }

    /// <summary>The palette text sheets were drawn with, when the folder had one.</summary>
    public Palette? Palette { get; private set; }

    public IReadOnlyDictionary<string, SpriteSheet> Sheets => _sheets;

    /// <summary>Every frame of every sheet by full name.</summary>
    public IReadOnlyDictionary<string, SpriteFrame> Frames => _frames;

    /// <summary>Every clip of every sheet by full name.</summary>
    public IReadOnlyDictionary<string, SpriteClip> Clips => _clips;

    public bool TryGetFrame(string name, [MaybeNullWhen(false)] out SpriteFrame frame) => _frames.TryGetValue(name, out frame);

    public bool TryGetClip(string name, [MaybeNullWhen(false)] out SpriteClip clip) => _clips.TryGetValue(name, out clip);

    /// <summary>The frame of that full name; throws <see cref="KeyNotFoundException"/> naming it when there is none.</summary>
    public SpriteFrame GetFrame(string name) =>
        _frames.TryGetValue(name, out var frame) ? frame : throw new KeyNotFoundException($"no sprite frame '{name}'");

    /// <summary>The clip of that full name; throws <see cref="KeyNotFoundException"/> naming it when there is none.</summary>
    public SpriteClip GetClip(string name) =>
        _clips.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"no sprite clip '{name}'");

    /// <summary>Adds a sheet. Its name must be new.</summary>
    /// <exception cref="ContentException">Another sheet of that name is already in the library.</exception>
    public void Add(SpriteSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (_sheets.TryGetValue(sheet.Name, out var other))
        {
            throw new ContentException(sheet.File, "", $"sheet '{sheet.Name}' is already defined by {other.File}");
        }

        _sheets[sheet.Name] = sheet;
        foreach (var frame in sheet.Frames)
        {
            _frames[frame.Name] = frame;
        }

        foreach (var clip in sheet.Clips)
        {
            _clips[clip.Name] = clip;
        }
    }

    /// <summary>Loads every sheet in <paramref name="dir"/> and its sub-folders.</summary>
    /// <exception cref="ContentException">The first mistake found; use the overload with an error list to see them all.</exception>
    public static SpriteLibrary LoadDirectory(string dir)
    {
        var errors = new List<ContentException>();
        var library = LoadDirectory(dir, errors);
        if (errors.Count > 0)
        {
            throw errors[0];
        }

        return library;
    }

    /// <summary>
    /// Loads every sheet it can from <paramref name="dir"/> and its sub-folders, adding one error per broken file to
    /// <paramref name="errors"/> instead of stopping, so a content check lists every mistake at once. Files are named
    /// relative to the folder's parent (the content root), e.g. <c>sprites/hero.sprite</c>.
    /// </summary>
    public static SpriteLibrary LoadDirectory(string dir, List<ContentException> errors)
    {
        ArgumentNullException.ThrowIfNull(dir);
        ArgumentNullException.ThrowIfNull(errors);
        var library = new SpriteLibrary();
        string root = Path.GetFullPath(dir);
        string displayRoot = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar)) ?? root;
        string Display(string path) => Path.GetRelativePath(displayRoot, path).Replace('\\', '/');

        if (!Directory.Exists(root))
        {
            errors.Add(new ContentException(Display(root), "", "the sprite folder does not exist"));
            return library;
        }

        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var textSheets = files.Where(f => f.EndsWith(SpriteText.Extension, StringComparison.Ordinal)).ToList();
        var pngs = files.Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase)).ToList();
        var sidecars = files.Where(f => f.EndsWith(PngSheet.SidecarExtension, StringComparison.Ordinal)).ToList();

        string palettePath = Path.Combine(root, Palette.FileName);
        if (File.Exists(palettePath))
        {
            try
            {
                library.Palette = Palette.Parse(File.ReadAllText(palettePath), Display(palettePath));
            }
            catch (ContentException e)
            {
                errors.Add(e);
            }
            catch (IOException e)
            {
                errors.Add(new ContentException(Display(palettePath), "", $"cannot read: {e.Message}"));
            }
        }
        else if (textSheets.Count > 0)
        {
            errors.Add(new ContentException(Display(palettePath), "", "missing: text sprites need the palette"));
        }

        string SheetName(string path, string extension)
        {
            string relative = Path.GetRelativePath(root, path).Replace('\\', '/');
            return relative[..^extension.Length];
        }

        ContentException? Read(string path, Func<SpriteSheet> read, out SpriteSheet? sheet)
        {
            sheet = null;
            try
            {
                sheet = read();
                return null;
            }
            catch (ContentException e)
            {
                return e;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new ContentException(Display(path), "", $"cannot read: {e.Message}");
            }
        }

        void Load(string path, Func<SpriteSheet> read)
        {
            if (Read(path, read, out var sheet) is { } error)
            {
                errors.Add(error);
                return;
            }

            try
            {
                library.Add(sheet!);
            }
            catch (ContentException e)
            {
                errors.Add(e);
            }
        }

        if (library.Palette is { } palette)
        {
            // The sheets are parsed side by side (the parse is most of the sprites' load) and added in order, so a
            // name taken twice is reported against the same file as ever.
            var parsed = new (SpriteSheet? Sheet, ContentException? Error)[textSheets.Count];
            Parallel.For(0, textSheets.Count, i =>
            {
                string path = textSheets[i];
                var error = Read(path, () => SpriteText.Parse(File.ReadAllText(path), Display(path), SheetName(path, SpriteText.Extension), palette), out var sheet);
                parsed[i] = (sheet, error);
            });
            for (int i = 0; i < textSheets.Count; i++)
            {
                var (sheet, error) = parsed[i];
                Load(textSheets[i], () => sheet ?? throw error!);
            }
        }

        foreach (string png in pngs)
        {
            string sidecar = png[..^4] + PngSheet.SidecarExtension;
            if (!File.Exists(sidecar))
            {
                errors.Add(new ContentException(Display(png), "", $"a PNG sheet needs its sidecar {Path.GetFileName(sidecar)} beside it"));
                continue;
            }

            Load(png, () =>
            {
                PixelImage image;
                try
                {
                    image = PngCodec.DecodeFile(png);
                }
                catch (InvalidDataException e)
                {
                    throw new ContentException(Display(png), "", e.Message);
                }

                return PngSheet.Parse(image, File.ReadAllText(sidecar), Display(sidecar), SheetName(png, ".png"));
            });
        }

        foreach (string sidecar in sidecars)
        {
            string png = sidecar[..^PngSheet.SidecarExtension.Length] + ".png";
            if (!pngs.Contains(png, StringComparer.Ordinal))
            {
                errors.Add(new ContentException(Display(sidecar), "", $"no {Path.GetFileName(png)} beside it"));
            }
        }

        Log.Debug($"sprites: {library.Sheets.Count} sheets, {library.Frames.Count} frames, {library.Clips.Count} clips from {Display(root)}");
        return library;
    }
}
