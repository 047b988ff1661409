using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Audio;

/// <summary>
/// Puts the content's sounds and music into the catalog as <see cref="AudioClip"/>s, so that
/// <c>{"clip": "shot_pistol"}</c> on an <see cref="AudioClip"/> field resolves, and the font as
/// <c>{"font": "unifont"}</c>. It is one of the <see cref="StandardAssets"/>.
/// </summary>
public static class AudioContent
{
    /// <summary>Loads <c>sounds/</c> and <c>music/</c> under <paramref name="root"/> (or reuses a sound library
    /// already in the catalog) and registers a clip per sound. Rendered sounds are kept under
    /// <paramref name="cacheFolder"/> when there is one.</summary>
    /// <remarks>With <paramref name="background"/> the sounds render while the game runs: each clip waits for its
    /// own render the first time it is played or measured, and no other.</remarks>
    public static void Load(string root, AssetCatalog catalog, List<ContentException> errors, string? cacheFolder, BackgroundRender? background = null)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.Add(Font.Default.Name, Font.Default);
        var library = catalog.Get<SoundLibrary>(nameof(SoundLibrary));
        if (library is null)
        {
            string sounds = Path.Combine(root, "sounds"), music = Path.Combine(root, "music");
            if (!Directory.Exists(sounds) && !Directory.Exists(music))
            {
                return;
            }

            string? cache = cacheFolder is { } folder ? Path.Combine(folder, "sounds") : null;
            library = SoundLibrary.LoadDirectory(sounds, music, errors, cache, background);
            catalog.Add(nameof(SoundLibrary), library);
        }

        foreach (var asset in library.Assets)
        {
            var clip = asset.Kind == SoundAssetKind.Ogg
                ? new AudioClip(asset.Name, OggLength.Read(asset.File), filePath: asset.File)
                : asset.Stream is null && asset.IsReady && asset.Clip is { } pcm ? AudioClip.FromPcm(pcm) : new AudioClip(asset);
            catalog.Add(asset.Name, clip);
        }
    }
}
