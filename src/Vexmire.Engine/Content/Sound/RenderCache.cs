using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Rendered samples by content hash, shared by every library in the process (tests start many worlds), plus an
/// optional folder of WAV files that survives restarts. The hash covers the file's bytes and <see cref="Version"/>,
/// so changing either renders afresh.
/// </summary>
internal static class RenderCache
{
    /// <summary>Raise whenever the synthesiser or the music renderer changes what it outputs.</summary>
    public const string Version = "vexmire-sound-2";

    private static readonly ConcurrentDictionary<string, PcmClip> Memory = new(StringComparer.Ordinal);

    public static string Key(string kind, byte[] content)
    {
        var prefix = Encoding.UTF8.GetBytes($"{Version}\n{kind}\n");
        var all = new byte[prefix.Length + content.Length];
        prefix.CopyTo(all, 0);
        content.CopyTo(all, prefix.Length);
        return Convert.ToHexStringLower(SHA256.HashData(all));
    }

    /// <summary>The cached render for <paramref name="key"/>, or a fresh one from <paramref name="render"/>.</summary>
    public static PcmClip GetOrRender(string key, string name, string? folder, Func<PcmClip> render)
    {
        if (Memory.TryGetValue(key, out var cached))
        {
            // Another library in this process rendered it first; the folder should still end up holding it.
            if (folder is not null && !File.Exists(Path.Combine(folder, key + ".loop")))
            {
                WriteDisk(folder, key, cached);
            }

            return cached.WithName(name);
        }

        PcmClip? clip = folder is null ? null : ReadDisk(folder, key, name);
        if (clip is null)
        {
            clip = render();
            if (folder is not null)
            {
                WriteDisk(folder, key, clip);
            }
        }

        Memory[key] = clip;
        return clip.WithName(name);
    }

    /// <summary>The render for <paramref name="key"/> as a file to stream, when the folder holds a whole one and
    /// no render of it is in memory already (then that one is cheaper still).</summary>
    public static PcmFile? StreamFile(string key, string folder)
    {
        if (Memory.ContainsKey(key))
        {
            return null;
        }

        string loopPath = Path.Combine(folder, key + ".loop");
        try
        {
            if (!File.Exists(loopPath))
            {
                return null;
            }

            string loop = File.ReadAllText(loopPath).Trim();
            if (loop == "none")
            {
                return PcmFile.Open(Path.Combine(folder, key + ".wav"), false, 0);
            }

            return int.TryParse(loop, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame)
                ? PcmFile.Open(Path.Combine(folder, key + ".wav"), true, frame)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Forgets the in-memory renders (the disk folder is left alone).</summary>
    public static void Clear() => Memory.Clear();

    private static PcmClip? ReadDisk(string folder, string key, string name)
    {
        string path = Path.Combine(folder, key + ".wav");
        string loopPath = Path.Combine(folder, key + ".loop");
        try
        {
            if (!File.Exists(path) || !File.Exists(loopPath))
            {
                return null;
            }

            // The loop point is not part of a plain WAV header; it sits beside it as "frame" or "none".
            string loop = File.ReadAllText(loopPath).Trim();
            var wav = WavCodec.Decode(File.ReadAllBytes(path), name, path);
            if (loop == "none")
            {
                return wav;
            }

            return int.TryParse(loop, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) && frame < wav.FrameCount
                ? new PcmClip(name, wav.SampleRate, wav.Channels, wav.Samples, true, frame)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            // A damaged cache entry is only a missed shortcut: render again and overwrite it.
            Core.Log.Debug($"sound cache: ignoring {path}: {e.Message}");
            return null;
        }
    }

    private static void WriteDisk(string folder, string key, PcmClip clip)
    {
        try
        {
            Directory.CreateDirectory(folder);
            WriteAtomically(Path.Combine(folder, key + ".wav"), stream => WavCodec.Write(clip, stream));
            string loop = clip.Loop ? clip.LoopStartFrame.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none";
            WriteAtomically(Path.Combine(folder, key + ".loop"), stream => stream.Write(Encoding.ASCII.GetBytes(loop)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log.Warning($"sound cache: cannot write to {folder}: {e.Message}");
        }
    }

    private static void WriteAtomically(string path, Action<Stream> write)
    {
        string temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            write(file);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
