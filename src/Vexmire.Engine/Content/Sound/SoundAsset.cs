namespace Vexmire.Engine.Content.Sound;

/// <summary>One named sound or music track of a <see cref="SoundLibrary"/>.</summary>
/// <remarks>A synthesised sound or a track may still be rendering on a loading thread. <see cref="Clip"/> then
/// waits for that one render; nothing else of the asset changes when it lands, so the thread that reads it never
/// sees half of one.</remarks>
public sealed class SoundAsset
{
    private readonly TaskCompletionSource<PcmClip?> _clip = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<PcmClip?>? _load;

    /// <summary>An asset whose samples are already there (or, for OGG, never will be).</summary>
    internal SoundAsset(string name, SoundAssetKind kind, string file, bool isMusic, PcmClip? clip)
        : this(name, kind, file, isMusic)
    {
        _clip.SetResult(clip);
    }

    /// <summary>A track played from <paramref name="stream"/>, its samples read whole by <paramref name="load"/>
    /// only when someone asks for <see cref="Clip"/>.</summary>
    internal SoundAsset(string name, string file, PcmFile stream, Func<PcmClip?> load)
        : this(name, SoundAssetKind.Music, file, true)
    {
        Stream = stream;
        _load = load;
    }

    /// <summary>An asset whose samples a render job gives later through <see cref="Complete"/>.</summary>
    internal SoundAsset(string name, SoundAssetKind kind, string file, bool isMusic)
    {
        Name = name;
        Kind = kind;
        File = file;
        IsMusic = isMusic;
    }

    /// <summary>The name content refers to it by: the file name without extension.</summary>
    public string Name { get; }

    /// <summary>What kind of file it came from.</summary>
    public SoundAssetKind Kind { get; }

    /// <summary>The file's full path.</summary>
    public string File { get; }

    /// <summary>Whether it came from the music folder (and so is meant to loop).</summary>
    public bool IsMusic { get; }

    /// <summary>Whether <see cref="Clip"/> would answer without waiting.</summary>
    public bool IsReady => _clip.Task.IsCompleted;

    /// <summary>The samples, or null for an OGG file, which the audio device decodes itself from <see cref="File"/>,
    /// and for a sound whose render failed (the load logged why). Waits for the render when it is still running.</summary>
    public PcmClip? Clip
    {
        get
        {
            if (_load is not null && !_clip.Task.IsCompleted)
            {
                lock (_clip)
                {
                    if (!_clip.Task.IsCompleted)
                    {
                        _clip.TrySetResult(_load());
                    }
                }
            }

            return _clip.Task.IsCompleted ? _clip.Task.Result : Wait();
        }
    }

    /// <summary>The rendered track in the sound cache, for the device to play a piece at a time; null when the
    /// samples are in memory (or on their way there).</summary>
    public PcmFile? Stream { get; }

    /// <summary>The samples once rendered, for callers that would rather not wait.</summary>
    public Task<PcmClip?> Rendered => _clip.Task;

    internal void Complete(PcmClip? clip) => _clip.TrySetResult(clip);

    /// <inheritdoc />
    public override string ToString() => Kind == SoundAssetKind.Ogg ? $"ogg file, {File}"
        : Stream is { } stream ? $"{Name} (streamed from {stream.Path})"
        : Clip?.ToString() ?? $"{Name} (not rendered)";

    /// <summary>Renders this asset on the calling thread when its render has not started yet; false when a
    /// loading thread has it (or there is none), so the caller waits for that one.</summary>
    internal Func<bool>? RenderHere { get; set; }

    private PcmClip? Wait()
    {
        // Whoever needs the clip now renders it now, rather than waiting behind every render queued before it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool here = RenderHere?.Invoke() == true;
        var clip = _clip.Task.GetAwaiter().GetResult();
        // A wait a player could notice is worth a line in the log; the rest are noise.
        Core.Log.Write(clock.ElapsedMilliseconds >= 20 ? Core.LogLevel.Info : Core.LogLevel.Debug, $"sound: {(here ? "rendered" : "waited for")} '{Name}' in {clock.ElapsedMilliseconds} ms");
        return clip;
    }
}
