/*
 * Checks how WorldPaths.TryForUser opens a data folder and how AtomicFile and LinuxFiles write
 * beneath one. TryForUser has three outcomes here: null with an error, a usable but unwritable
 * folder with a warning, or a writable folder with a cache and neither message. The write tests
 * then cover a FIFO in the way of the temporary name and the folder sync.
 */
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class DataFolderTests
{
    public static TheoryData<string, string> Unmakeable => new()
    {
        { "afile", "afile is a file, not a folder" },
        { "afile/under", "afile is a file, not a folder" },
        { "", "empty" },
        { "  ", "empty" },
        { "bad\0name", "cannot be a data folder" },
    };

    [Theory]
    [MemberData(nameof(Unmakeable))]
    public void AFolderThatCannotBeMadeIsAnErrorNotAnException(string name, string expected)
    {
        using var paths = WorldPaths.Temporary();
        File.WriteAllText(Path.Combine(paths.DataFolder, "afile"), "x");
        // Empty, blank and NUL names go in as they are. Joined to the temporary folder, "" would
        // become that existing folder and "  " an ordinary child name, so neither would test the
        // refusal.
        string dataDir = name.Trim().Length == 0 || name.Contains('\0', StringComparison.Ordinal) ? name : Path.Combine(paths.DataFolder, name);

        var opened = WorldPaths.TryForUser(dataDir, out string? error, out string? warning);

        Assert.Null(opened);
        Assert.Contains(expected, error);
        Assert.Null(warning);
    }

    [Fact]
    public void AFolderThatExistsButCannotBeWrittenRunsWithoutSaving()
    {
        // Neither permissions nor an administrator's rights make a file in /proc: it stands for a read-only mount.
        var opened = WorldPaths.TryForUser("/proc", out string? error, out string? warning);

        Assert.NotNull(opened);
        Assert.Null(error);
        Assert.False(opened.Writable);
        Assert.False(opened.HasCache);
        Assert.Contains("/proc cannot be written", warning);
        Assert.DoesNotContain(".write-check", warning);
    }

    [Fact]
    public void AFreshFolderIsMadeWritableWithItsCacheAndNoProbeLeftBehind()
    {
        using var paths = WorldPaths.Temporary();
        string data = Path.Combine(paths.DataFolder, "new", "Vexmire");

        var opened = WorldPaths.TryForUser(data, out string? error, out string? warning);

        Assert.NotNull(opened);
        Assert.Null(error);
        Assert.Null(warning);
        Assert.True(opened.Writable);
        Assert.True(opened.HasCache);
        // The cache folder must be the one entry, so a probe file left behind would fail the
        // comparison.
        Assert.Equal([opened.CacheFolder], Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void AWriteNeitherBlocksOnNorWritesIntoAFifoLeftAtTheTemporaryName()
    {
        using var paths = WorldPaths.Temporary();
        string path = Path.Combine(paths.DataFolder, "gameSettings.dat");
        string temporary = path + AtomicFile.TemporarySuffix;
        // Opening a FIFO for writing waits for a reader, so the write has to get rid of this entry
        // rather than open it.
        HostileFiles.Make(HostileFiles.Fifo, temporary);

        bool written = HostileFiles.WithoutBlocking(temporary, () => AtomicFile.TryWrite(path, [1, 2, 3], out _));

        Assert.True(written);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // Path.Exists is true for an entry of any type, so neither the FIFO nor a temporary file
        // may remain.
        Assert.False(Path.Exists(temporary));
    }

    [Fact]
    public void TheFolderSyncAfterARenameReachesTheSystem()
    {
        Assert.True(AtomicFile.SyncsFolder);
        using var paths = WorldPaths.Temporary();

        Assert.Null(LinuxFiles.SyncFolder(paths.DataFolder));
        // The failing call shows that errors are reported, which gives the null above its meaning.
        Assert.NotNull(LinuxFiles.SyncFolder(Path.Combine(paths.DataFolder, "missing")));
    }
}
