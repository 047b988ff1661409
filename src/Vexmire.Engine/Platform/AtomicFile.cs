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

            // Only a file made here and now is written: whatever a crash or someone else left under the temporary
            // name (a FIFO would block the open for ever) is unlinked, and the new one is created exclusively.
            TryDelete(temporary);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            SyncFolder(folder);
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

    /// <summary>Whether the folder is flushed after the rename, so that a power cut cannot bring back the old
    /// file (or no file) once a write has returned.</summary>
    /// <remarks>Linux only, through <c>fsync</c> on the folder. Windows has no equivalent for a folder and
    /// journals the rename itself; elsewhere the rename is as durable as the file system makes it.</remarks>
    public static bool SyncsFolder => OperatingSystem.IsLinux();

    private static void SyncFolder(string? folder)
    {
        if (folder is null || !SyncsFolder)
        {
            return;
        }

        // The new file is in place either way; a folder that cannot be synced (some network and FUSE file systems
        // refuse) only loses the guarantee against a power cut in the next moments.
        if (LinuxFiles.SyncFolder(folder) is { } failed)
        {
            Log.Debug($"cannot sync the folder {folder} after a write: {failed}");
        }
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            // A directory of that name is not ours to remove; only a leftover temporary file (or FIFO, or link) is.
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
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
