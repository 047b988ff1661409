using System.Text;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content;

/// <summary>The engine's own asset kinds, loaded before templates and scenes: sprites first, as animators and
/// scenes refer to their frames.</summary>
public static class StandardAssets
{
    /// <summary>Where the sounds' loader stands among <see cref="Loaders"/>.</summary>
    internal const int SoundsIndex = 2;

    /// <summary>The engine's loaders in the order their errors are listed for <paramref name="loader"/>, whose
    /// cache the sounds are rendered into (the sounds run first: see <see cref="ContentLoader.RunFirst"/>).</summary>
    internal static AssetLoader[] Loaders(ContentLoader loader)
    {
        void LoadSounds(string root, AssetCatalog catalog, List<ContentException> errors) =>
            Audio.AudioContent.Load(root, catalog, errors, loader.CacheFolder, loader.BackgroundSounds);
        return [LoadSprites, Animation.AnimatorLibrary.LoadContent, LoadSounds, LoadTexts];
    }

    /// <summary>Every sprite sheet in <c>sprites/</c>: each frame becomes a <see cref="Sprite"/> named
    /// "sheet/frame", with its pixels kept for the atlas.</summary>
    public static void LoadSprites(string root, AssetCatalog catalog, List<ContentException> errors)
    {
        string dir = Path.Combine(root, "sprites");
        if (!Directory.Exists(dir))
        {
            return;
        }

        var library = SpriteLibrary.LoadDirectory(dir, errors);
        catalog.Add(nameof(SpriteLibrary), library);
        foreach (var (name, frame) in library.Frames)
        {
            catalog.Sprites[name] = new Sprite(name, frame.Width, frame.Height, frame.Pivot)
            {
                Pixels = frame.Image.Rgba,
            };
        }

        foreach (var (name, clip) in library.Clips)
        {
            catalog.Add(name, clip);
        }
    }

    /// <summary>Reports every font of the catalog whose file is not under <paramref name="root"/>: the window would
    /// draw its texts in a stand-in face, or not at all. Not among the <see cref="Loaders"/>, as content without
    /// any text has no font file to hold; a game whose content draws text adds it.</summary>
    public static void CheckFonts(string root, AssetCatalog catalog, List<ContentException> errors)
    {
        foreach (string name in catalog.Names<Font>().Order(StringComparer.Ordinal))
        {
            if (catalog.Get<Font>(name) is { } font && !File.Exists(Path.Combine(root, font.RelativePath)))
            {
                errors.Add(new ContentException(font.RelativePath, string.Empty, $"the file of the font '{font.Name}' is missing"));
            }
        }
    }

    /// <summary>Every language table <c>localization/NAME.txt</c> as a <see cref="TextAsset"/> named
    /// "localization/NAME". A file that is not UTF-8 is an error, not a table of replacement characters.</summary>
    public static void LoadTexts(string root, AssetCatalog catalog, List<ContentException> errors)
    {
        string dir = Path.Combine(root, "localization");
        if (!Directory.Exists(dir))
        {
            return;
        }

        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        foreach (var path in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
        {
            string name = "localization/" + Path.GetFileNameWithoutExtension(path);
            string file = ContentLoader.Relative(path);
            try
            {
                string text = strict.GetString(File.ReadAllBytes(path));
                catalog.Add(name, new TextAsset(name, text.TrimStart('\uFEFF')));
            }
            catch (DecoderFallbackException e)
            {
                errors.Add(new ContentException(file, $"byte {e.Index}", "not UTF-8 text"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ContentException(file, string.Empty, $"cannot read: {e.Message}"));
            }
        }
    }
}
