using System.Diagnostics;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Every sound effect and music track of the content folders, by name. Synth and pattern files are rendered at
/// load or in the background (a few at a time, each render cached by content hash); WAV files are decoded; OGG
/// files are listed for the audio device to load.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>Tracks at least this long (seconds) that the cache already holds play from the cache file, read as
    /// they play, instead of being read whole into memory at start.</summary>
    public const float StreamAbove = 10f;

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
    /// <param name="background">Null to render everything before returning; otherwise the library returns as
    /// soon as every file is read and checked, and renders in the background, the named sounds first. A clip
    /// asked for before its render is done waits for that render alone.</param>
    public static SoundLibrary LoadDirectory(string soundsDir, string musicDir, List<ContentException> errors, string? cacheDir = null, BackgroundRender? background = null)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var clock = Stopwatch.StartNew();
        var files = new List<(string Path, bool Music)>();
        Collect(soundsDir, false, files, errors);
        Collect(musicDir, true, files, errors);

        // Reading and checking is quick and names every mistake now; rendering is the slow part, so it is a job
        // of its own that may run later.
        // The reading runs as wide as a full load's renders whichever way they run later: it holds no song-long
        // buffers, and no frame runs yet to leave cores to.
        var results = new (SoundAsset? Asset, RenderJob? Job, List<ContentException> Errors)[files.Count];
        void ReadFile(int i)
        {
            var fileErrors = new List<ContentException>();
            var (asset, job) = Read(files[i].Path, files[i].Music, fileErrors, cacheDir);
            results[i] = (asset, job, fileErrors);
        }

        // The first screen's sounds are read alone and start rendering before the rest is even read: their
        // render is what that screen waits for.
        var renders = background is null ? null : new BackgroundRenders(Workers(background), clock);
        var early = new HashSet<int>();
        foreach (string name in background?.First ?? [])
        {
            int i = files.FindIndex(f => string.Equals(Path.GetFileNameWithoutExtension(f.Path), name, StringComparison.Ordinal));
            if (i >= 0 && early.Add(i))
            {
                ReadFile(i);
                if (results[i].Job is { } job)
                {
                    renders!.Add(job);
                }
            }
        }

        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers(null) }, i =>
        {
            if (!early.Contains(i))
            {
                ReadFile(i);
            }
        });

        var assets = new Dictionary<string, SoundAsset>(StringComparer.Ordinal);
        var jobs = new List<RenderJob>();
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
            if (results[i].Job is { } job)
            {
                jobs.Add(job);
            }
        }

        if (background is null)
        {
            var renderErrors = new List<ContentException>[jobs.Count];
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Workers(null) }, () => new MusicRenderer.Scratch(), (i, _, scratch) =>
            {
                renderErrors[i] = [];
                jobs[i].Run(scratch, renderErrors[i]);
                return scratch;
            }, _ => { });
            foreach (var list in renderErrors)
            {
                errors.AddRange(list);
            }

            Core.Log.Info($"sound: {assets.Count} sounds and tracks ready in {clock.ElapsedMilliseconds} ms");
        }
        else
        {
            foreach (var job in Prioritised(jobs, background.First))
            {
                renders!.Add(job);
            }

            renders!.AllAdded();
            Core.Log.Info($"sound: {assets.Count} sounds and tracks read in {clock.ElapsedMilliseconds} ms; {jobs.Count} rendering in the background");
        }

        return new SoundLibrary(assets);
    }

    /// <summary>How many renders run at once. Each music render holds a few song-long buffers, so this bounds the
    /// memory of a cold start; in the background it also leaves cores to the game's own frames.</summary>
    private static int Workers(BackgroundRender? background) =>
        background is null ? Math.Clamp(Environment.ProcessorCount, 1, 8) : Math.Clamp(Environment.ProcessorCount / 4, 1, 2);

    /// <summary>The named sounds in the order given, then every effect (short and quick), then the music.</summary>
    private static List<RenderJob> Prioritised(List<RenderJob> jobs, IReadOnlyList<string> first)
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < first.Count; i++)
        {
            rank.TryAdd(first[i], i);
        }

        return [.. jobs.OrderBy(j => rank.TryGetValue(j.Asset.Name, out int r) ? r : int.MaxValue).ThenBy(j => j.Asset.IsMusic)];
    }

    /// <summary>The renders of a library loaded for the background: workers that start on the first jobs given
    /// and take the others as they come, until <see cref="AllAdded"/>.</summary>
    private sealed class BackgroundRenders
    {
        private readonly System.Collections.Concurrent.BlockingCollection<RenderJob> _queue = [];
        private readonly HashSet<RenderJob> _added = [];
        private readonly int _workers;
        private readonly Stopwatch _clock;
        private int _running;

        public BackgroundRenders(int workers, Stopwatch clock)
        {
            (_workers, _clock) = (workers, clock);
        }

        /// <summary>Queues <paramref name="job"/> (once; a job given again is ignored); the first one starts the workers.</summary>
        public void Add(RenderJob job)
        {
            if (!_added.Add(job))
            {
                return;
            }

            job.Asset.RenderHere = job.RunHereIfUnclaimed;
            _queue.Add(job);
            if (_added.Count == 1)
            {
                Start();
            }
        }

        /// <summary>Lets the workers end once the queue is empty.</summary>
        public void AllAdded()
        {
            if (_added.Count == 0)
            {
                Core.Log.Info($"sound: every sound and track rendered {_clock.ElapsedMilliseconds} ms after the load began");
            }

            _queue.CompleteAdding();
        }

        private void Start()
        {
            // One track at a time: each holds a few song-long buffers while it renders, and behind a running menu
            // the peak memory of a first start matters more than having every level's music a moment sooner.
            var musicGate = new SemaphoreSlim(1, 1);
            // Only music uses the song-long buffers, and only one track renders at a time, so the workers share
            // one set of them under the gate rather than each growing its own: a worker's set would live as long
            // as it.
            var musicScratch = new MusicRenderer.Scratch();
            // The effects' synthesiser makes its own small buffers and never touches this one.
            var noScratch = new MusicRenderer.Scratch();
            _running = _workers;
            for (int w = 0; w < _workers; w++)
            {
                // Long-running, so a game that blocks the thread pool elsewhere never starves its own sounds.
                Task.Factory.StartNew(() =>
                {
                    var errors = new List<ContentException>();
                    foreach (var job in _queue.GetConsumingEnumerable())
                    {
                        // A track is claimed only once the gate lets it through: while it waits there, a thread
                        // that needs it now may still take it and render it itself.
                        bool music = job.Asset.IsMusic;
                        if (music)
                        {
                            musicGate.Wait();
                        }

                        try
                        {
                            if (job.TryClaim())
                            {
                                job.Run(music ? musicScratch : noScratch, errors);
                            }
                        }
                        finally
                        {
                            if (music)
                            {
                                musicGate.Release();
                            }
                        }

                        foreach (var e in errors)
                        {
                            Core.Log.Error($"content: {e.Message}");
                        }

                        errors.Clear();
                    }

                    if (Interlocked.Decrement(ref _running) == 0)
                    {
                        Core.Log.Info($"sound: every sound and track rendered {_clock.ElapsedMilliseconds} ms after the load began");
                    }
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
        }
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

    /// <summary>Reads and checks one file: an asset ready to use (OGG, WAV), or one whose samples a job renders.</summary>
    private static (SoundAsset? Asset, RenderJob? Job) Read(string path, bool music, List<ContentException> errors, string? cacheDir)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string shown = DisplayPath(path);
        string extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension == ".ogg")
        {
            return (new SoundAsset(name, SoundAssetKind.Ogg, path, music, null), null);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new ContentException(shown, "", $"cannot read the file: {e.Message}"));
            return (null, null);
        }

        try
        {
            if (extension == ".wav")
            {
                var wav = RenderCache.GetOrRender(RenderCache.Key(music ? "music-wav" : "wav", bytes), name, null, () => WavCodec.Decode(bytes, name, shown, music));
                return (new SoundAsset(name, SoundAssetKind.Wav, path, music, wav), null);
            }

            string json = DecodeText(bytes, shown, errors);
            if (json.Length == 0 && errors.Count > 0)
            {
                return (null, null);
            }

            if (music)
            {
                var track = MusicTrack.TryParse(json, shown, errors);
                if (track is null)
                {
                    return (null, null);
                }

                track.Name = name;
                string key = RenderCache.Key("music", bytes);
                if (cacheDir is not null && RenderCache.StreamFile(key, cacheDir) is { Length: >= StreamAbove } stream)
                {
                    return (new SoundAsset(name, path, stream, () => RenderCache.GetOrRender(key, name, cacheDir, () => MusicRenderer.Render(track))), null);
                }

                var asset = new SoundAsset(name, SoundAssetKind.Music, path, true);
                return (asset, new RenderJob(asset, shown, scratch => RenderCache.GetOrRender(key, name, cacheDir, () => MusicRenderer.Render(track, scratch))));
            }
            else
            {
                var parameters = SynthParams.TryParse(json, shown, errors);
                if (parameters is null)
                {
                    return (null, null);
                }

                parameters.Name = name;
                var asset = new SoundAsset(name, SoundAssetKind.Synth, path, false);
                string key = RenderCache.Key("synth", bytes);
                return (asset, new RenderJob(asset, shown, _ => RenderCache.GetOrRender(key, name, cacheDir, () => Synthesizer.Render(parameters))));
            }
        }
        catch (ContentException e)
        {
            errors.Add(e);
            return (null, null);
        }
    }

    /// <summary>The render of one asset's samples, which completes the asset however it ends.</summary>
    private sealed class RenderJob(SoundAsset asset, string shown, Func<MusicRenderer.Scratch, PcmClip> render)
    {
        private int _claimed;

        public SoundAsset Asset => asset;

        /// <summary>Whether this caller is the one to run the job: a worker that dequeues it, or a thread that
        /// needs the clip now and would rather render it than wait behind the queue.</summary>
        public bool TryClaim() => Interlocked.Exchange(ref _claimed, 1) == 0;

        /// <summary>Runs the job on this thread unless someone has already taken it; errors go to the log, as
        /// the load has long returned.</summary>
        public bool RunHereIfUnclaimed()
        {
            if (!TryClaim())
            {
                return false;
            }

            var errors = new List<ContentException>();
            Run(new MusicRenderer.Scratch(), errors);
            foreach (var e in errors)
            {
                Core.Log.Error($"content: {e.Message}");
            }

            return true;
        }

        public void Run(MusicRenderer.Scratch scratch, List<ContentException> errors)
        {
            try
            {
                asset.Complete(render(scratch));
            }
            catch (Exception e) when (e is ContentException or ArgumentException or IOException)
            {
                // The file read and checked well but would not render: it plays silent, and the error says why.
                errors.Add(e as ContentException ?? new ContentException(shown, "", $"cannot render: {e.Message}"));
                asset.Complete(null);
            }
            catch (Exception e)
            {
                // Never leave a clip waiting for a render that is gone.
                asset.Complete(null);
                errors.Add(new ContentException(shown, "", $"the render failed: {e.GetType().Name}: {e.Message}"));
            }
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
