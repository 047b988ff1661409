using Vexmire.Engine.Core;

namespace Vexmire.Engine.Platform;

/// <summary>Replaces a file's contents so that a crash at any moment leaves either the old file or the new one.</summary>
public static class AtomicFile
{
    /// <summary>Suffix of the file a write goes to before it replaces the real one.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false with <paramref name="error"/> set
    /// when any step fails, leaving the previous file as it was.</summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        string? temporary = null;
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            // The temporary file sits beside the target so the final move is a rename within one file system,
            // which replaces the target in one step. Flushing to disk first means the rename never exposes a
            // file whose bytes are still only in the page cache.
            temporary = full + TemporarySuffix;
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            TryDelete(temporary);
            return false;
        }
    }

    /// <summary><see cref="TryWrite"/> that logs a failure itself.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (TryWrite(path, bytes, out string? error))
        {
            return true;
        }

        Log.Error($"cannot write {path}, the previous file is kept: {error}");
        return false;
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            // A directory of that name is not ours to remove; only a leftover temporary file is.
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write truncates it anyway.
        }
    }
}
