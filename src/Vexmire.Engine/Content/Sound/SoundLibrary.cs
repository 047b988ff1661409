using System.Diagnostics;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Every sound effect and music track of the content folders, by name. Synth and pattern files are rendered at
/// load (in parallel, each render cached by content hash); WAV files are decoded; OGG files are listed for the
/// audio device to load.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, SoundAsset> _assets;

    private SoundLibrary(Dictionary<string, SoundAsset> assets) => _assets = assets;

    /// <summary>The number of sounds and tracks.</summary>
    public int Count => _assets.Count;

    /// <summary>Every name, sorted.</summary>
    public IReadOnlyList<string> Names => [.. _assets.Keys.Order(StringComparer.Ordinal)];

    /// <summary>Every asset, sorted by name.</summary>
    public IEnumerable<SoundAsset> Assets => _assets.Values.OrderBy(a => a.Name, StringComparer.Ordinal);

    /// <summary>
    /// Loads every <c>.json</c>, <c>.wav</c> and <c>.ogg</c> file under the two folders (sub-folders included).
    /// A sound's name is its file name without extension, and names are shared by both folders.
    /// </summary>
    /// <param name="soundsDir">The sound effects folder, such as <c>content/sounds</c>.</param>
    /// <param name="musicDir">The music folder, such as <c>content/music</c>.</param>
    /// <param name="errors">Receives every mistake found; files with mistakes are left out of the library.</param>
    /// <param name="cacheDir">A folder for rendered WAV files that makes later starts faster, or null.</param>
    public static SoundLibrary LoadDirectory(string soundsDir, string musicDir, List<ContentException> errors, string? cacheDir = null)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var clock = Stopwatch.StartNew();
        var files = new List<(string Path, bool Music)>();
        Collect(soundsDir, false, files, errors);
        Collect(musicDir, true, files, errors);

        var results = new (SoundAsset? Asset, List<ContentException> Errors)[files.Count];
        Parallel.For(0, files.Count, i =>
        {
            var fileErrors = new List<ContentException>();
            results[i] = (Load(files[i].Path, files[i].Music, fileErrors, cacheDir), fileErrors);
        });

        var assets = new Dictionary<string, SoundAsset>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++)
        {
            errors.AddRange(results[i].Errors);
            if (results[i].Asset is not { } asset)
            {
                continue;
            }

            if (assets.TryGetValue(asset.Name, out var earlier))
            {
                errors.Add(new ContentException(DisplayPath(asset.File), "", $"the name '{asset.Name}' is already taken by {DisplayPath(earlier.File)}"));
                continue;
            }

            assets.Add(asset.Name, asset);
        }

        Core.Log.Info($"sound: {assets.Count} sounds and tracks ready in {clock.ElapsedMilliseconds} ms");
        return new SoundLibrary(assets);
    }

    /// <summary>Finds a sound or track by name.</summary>
    public bool TryGet(string name, out SoundAsset asset) => _assets.TryGetValue(name, out asset!);

    /// <summary>The sound or track called <paramref name="name"/>, or null.</summary>
    public SoundAsset? Find(string name) => _assets.GetValueOrDefault(name);

    /// <summary>The samples of <paramref name="name"/>, or null when it is missing or an OGG file.</summary>
    public PcmClip? GetClip(string name) => Find(name)?.Clip;

    /// <summary>
    /// The variants of a sound: <paramref name="name"/> itself when it exists, then <c>NAME_1</c>, <c>NAME_2</c>, … up
    /// to the first number missing. Effects played "at random from several clips" pass these.
    /// </summary>
    public IReadOnlyList<SoundAsset> Variants(string name)
    {
        var result = new List<SoundAsset>();
        if (Find(name) is { } plain)
        {
            result.Add(plain);
        }

        for (int i = 1; Find($"{name}_{i}") is { } variant; i++)
        {
            result.Add(variant);
        }

        return result;
    }

    /// <summary>A file's name for error messages: from its "content" folder on when it has one.</summary>
    internal static string DisplayPath(string path)
    {
        string normal = path.Replace('\\', '/');
        int at = normal.LastIndexOf("/content/", StringComparison.Ordinal);
        return at >= 0 ? normal[(at + 1)..] : normal;
    }

    private static void Collect(string folder, bool music, List<(string, bool)> files, List<ContentException> errors)
    {
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentException(DisplayPath(folder), "", "folder not found"));
            return;
        }

        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string extension = Path.GetExtension(path).ToLowerInvariant();
            if (extension is ".json" or ".wav" or ".ogg")
            {
                files.Add((path, music));
            }
        }
    }

    private static SoundAsset? Load(string path, bool music, List<ContentException> errors, string? cacheDir)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string shown = DisplayPath(path);
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension == ".ogg")
        {
            return new SoundAsset(name, SoundAssetKind.Ogg, path, music, null);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentException(shown, "", $"cannot read the file: {e.Message}"));
            return null;
        }

        try
        {
            if (extension == ".wav")
            {
                var wav = RenderCache.GetOrRender(RenderCache.Key(music ? "music-wav" : "wav", bytes), name, null, () => WavCodec.Decode(bytes, name, shown, music));
                return new SoundAsset(name, SoundAssetKind.Wav, path, music, wav);
            }

            string json = DecodeText(bytes, shown, errors);
            if (json.Length == 0 && errors.Count > 0)
            {
                return null;
            }

            if (music)
            {
                var track = MusicTrack.TryParse(json, shown, errors);
                if (track is null)
                {
                    return null;
                }

                track.Name = name;
                var clip = RenderCache.GetOrRender(RenderCache.Key("music", bytes), name, cacheDir, () => MusicRenderer.Render(track));
                return new SoundAsset(name, SoundAssetKind.Music, path, true, clip);
            }
            else
            {
                var parameters = SynthParams.TryParse(json, shown, errors);
                if (parameters is null)
                {
                    return null;
                }

                parameters.Name = name;
                var clip = RenderCache.GetOrRender(RenderCache.Key("synth", bytes), name, cacheDir, () => Synthesizer.Render(parameters));
                return new SoundAsset(name, SoundAssetKind.Synth, path, false, clip);
            }
        }
        catch (ContentException e)
        {
            errors.Add(e);
            return null;
        }
    }

    private static string DecodeText(byte[] bytes, string shown, List<ContentException> errors)
    {
        try
        {
            return new System.Text.UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF');
        }
        catch (System.Text.DecoderFallbackException)
        {
            errors.Add(new ContentException(shown, "", "the file is not UTF-8 text"));
            return "";
        }
    }
}
