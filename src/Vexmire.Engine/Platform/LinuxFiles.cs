using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vexmire.Engine.Platform;

/// <summary>
/// The few file calls .NET does not offer on Linux: opening without blocking (a FIFO in the data folder must not
/// stall the game), telling a regular file from anything else, and syncing a folder after a rename.
/// </summary>
/// <remarks>The flag values and the <c>statx</c> layout are the same on every Linux architecture .NET runs on.</remarks>
internal static unsafe partial class LinuxFiles
{
    /// <summary>What <see cref="Describe"/> calls a folder.</summary>
    public const string FolderKind = "a folder";

    private const int OpenReadOnly = 0;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferBytes = 256;
    private const int StatxModeOffset = 28;
    private const int StatxSizeOffset = 40;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;
    private const int TypeDirectory = 0x4000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharacterDevice = 0x2000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeSocket = 0xC000;
    private const int NoSuchFile = 2;
    private const int NotADirectory = 20;

    /// <summary>Opens <paramref name="path"/> for reading without ever waiting (a FIFO with no writer opens at
    /// once), following links. Null with <paramref name="error"/> when it cannot be opened; <paramref name="missing"/>
    /// tells a file that is not there from one that is there but unreadable.</summary>
    public static SafeFileHandle? OpenForReading(string path, out bool missing, out string? error)
    {
        int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec | OpenNoControllingTerminal);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            missing = errno is NoSuchFile or NotADirectory;
            error = Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }

        missing = false;
        error = null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What kind of file <paramref name="handle"/> is ("a regular file", "a FIFO"...) and its size; null
    /// with <paramref name="error"/> when the system will not say.</summary>
    public static string? Describe(SafeFileHandle handle, out bool regular, out long size, out string? error)
    {
        byte* buffer = stackalloc byte[StatxBufferBytes];
        regular = false;
        size = 0;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Statx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, StatxType | StatxSize, buffer) != 0)
            {
                error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return null;
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }

        int type = *(ushort*)(buffer + StatxModeOffset) & TypeMask;
        regular = type == TypeRegular;
        size = (long)*(ulong*)(buffer + StatxSizeOffset);
        error = null;
        return type switch
        {
            TypeRegular => "a regular file",
            TypeDirectory => FolderKind,
            TypeFifo => "a FIFO",
            TypeCharacterDevice => "a character device",
            TypeBlockDevice => "a block device",
            TypeSocket => "a socket",
            _ => "not a regular file",
        };
    }

    /// <summary>Flushes <paramref name="folder"/>'s entries to disk, so a rename in it survives a power cut.
    /// Null on success, else why not.</summary>
    public static string? SyncFolder(string folder)
    {
        int fd = Open(folder, OpenReadOnly | OpenCloseOnExec);
        if (fd < 0)
        {
            return Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        }

        try
        {
            return Fsync(fd) == 0 ? null : Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Makes a FIFO at <paramref name="path"/>: for the tests of the readers that must not block on one.</summary>
    public static bool MakeFifo(string path) => MkFifo(path, 0x180) == 0;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MkFifo(string path, uint mode);
}
