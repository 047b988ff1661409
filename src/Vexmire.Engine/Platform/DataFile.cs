using Microsoft.Win32.SafeHandles;

namespace Vexmire.Engine.Platform;

/// <summary>What came of <see cref="DataFile.TryRead"/>.</summary>
public enum DataFileRead
{
    /// <summary>The bytes are there.</summary>
    Read,

    /// <summary>No file of that name: the caller starts from defaults, with nothing to say.</summary>
    Missing,

    /// <summary>Something is there that no reader should take (a FIFO, a device, a huge file): the caller sets it
    /// aside so it stays for a look and is not met again.</summary>
    Rejected,

    /// <summary>A regular file that could not be read now (permissions, a failing disk): it may be fine later, so it stays.</summary>
    Unreadable,
}

/// <summary>
/// Reads a small file of the data folder (a save, the preferences), trusting nothing about what sits there: only a
/// regular file is opened for reading, it is opened without waiting, and it is read only up to a cap, so a FIFO,
/// a link to <c>/dev/zero</c> or a multi-gigabyte file neither hangs the game nor fills its memory.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Larger files are rejected unread. Real saves and preferences are well under a kilobyte; the cap only keeps a
    /// stray huge file in the data folder from being pulled into memory whole.
    /// </summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Suffix of a file set aside because it could not be used.</summary>
    public const string RejectedSuffix = ".bad";

    /// <summary>Reads <paramref name="path"/> whole if it is a regular file of at most <paramref name="maxBytes"/>;
    /// otherwise says why not in <paramref name="reason"/>. Never throws for what is on disk, never blocks.</summary>
    public static DataFileRead TryRead(string path, out byte[] bytes, out string? reason, int maxBytes = MaxBytes)
    {
        bytes = [];
        try
        {
            return OperatingSystem.IsLinux()
                ? ReadOnLinux(path, maxBytes, ref bytes, out reason)
                : ReadPortably(path, maxBytes, ref bytes, out reason);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            reason = null;
            return DataFileRead.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return DataFileRead.Unreadable;
        }
    }

    /// <summary>Renames <paramref name="path"/> to the same name with <see cref="RejectedSuffix"/>, replacing an older
    /// one. Moving only renames, so it is as safe for a FIFO or a link as for a file. Null on success, else why not.</summary>
    public static string? SetAside(string path)
    {
        try
        {
            File.Move(path, path + RejectedSuffix, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static DataFileRead ReadOnLinux(string path, int maxBytes, ref byte[] bytes, out string? reason)
    {
        using var handle = LinuxFiles.OpenForReading(path, out bool missing, out reason);
        if (handle is null)
        {
            if (missing)
            {
                reason = null;
                return DataFileRead.Missing;
            }

            return DataFileRead.Unreadable;
        }

        string? kind = LinuxFiles.Describe(handle, out bool regular, out long size, out reason);
        if (kind is null)
        {
            return DataFileRead.Unreadable;
        }

        if (!regular)
        {
            reason = $"it is {kind}, not a regular file";

            // A folder of that name was put there on purpose by someone, and moving it would not make the name usable.
            return kind == LinuxFiles.FolderKind ? DataFileRead.Unreadable : DataFileRead.Rejected;
        }

        return ReadBounded(handle, size, maxBytes, ref bytes, out reason);
    }

    private static DataFileRead ReadPortably(string path, int maxBytes, ref byte[] bytes, out string? reason)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadBounded(handle, RandomAccess.GetLength(handle), maxBytes, ref bytes, out reason);
    }

    private static DataFileRead ReadBounded(SafeFileHandle handle, long size, int maxBytes, ref byte[] bytes, out string? reason)
    {
        if (size > maxBytes)
        {
            reason = $"it is {size} bytes, more than the {maxBytes} such a file may hold";
            return DataFileRead.Rejected;
        }

        // The size is the one the file had when it was opened: a file growing meanwhile is read as it was then,
        // never past the cap.
        var buffer = new byte[size];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        bytes = filled == buffer.Length ? buffer : buffer[..filled];
        reason = null;
        return DataFileRead.Read;
    }
}
