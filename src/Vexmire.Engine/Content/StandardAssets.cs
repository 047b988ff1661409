using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Content;

/// <summary>The engine's own asset kinds, loaded before templates and scenes: sprites first, as animators and
/// scenes refer to their frames.</summary>
public static class StandardAssets
{
    private static bool _registered;

    /// <summary>Adds the engine's loaders to <see cref="ContentLoader.AssetLoaders"/>, once.</summary>
    public static void Register()
    {
        lock (ContentLoader.AssetLoaders)
        {
            if (_registered)
            {
                return;
            }

            _registered = true;
            ContentLoader.AssetLoaders.Add(LoadSprites);
            ContentLoader.AssetLoaders.Add(Animation.AnimatorLibrary.LoadContent);
            ContentLoader.AssetLoaders.Add(Audio.AudioContent.Load);
        }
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
}
