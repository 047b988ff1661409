/*
 * Checks DataFile against entries a data folder may hold where a regular file is expected. Each
 * test makes its own temporary WorldPaths, puts one kind of entry there and compares the
 * DataFileRead result, the bytes and the reason. Reads that could hang go through
 * HostileFiles.WithoutBlocking, which turns a stuck open into a failed test.
 */
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class DataFileTests
{
    [Theory]
    [InlineData(HostileFiles.Fifo, "FIFO")]
    [InlineData(HostileFiles.LinkToZero, "character device")]
    [InlineData(HostileFiles.Huge, "bytes, more than")]
    public void WhatIsNoSmallRegularFileIsRejectedUnreadAndNeverBlocks(string kind, string reason)
    {
        using var paths = WorldPaths.Temporary();
        string path = Path.Combine(paths.DataFolder, "gameSettings.dat");
        HostileFiles.Make(kind, path);

        // The out reason is copied into a tuple because the guard takes a delegate that returns
        // one value.
        var (result, why) = HostileFiles.WithoutBlocking(path, () => (DataFile.TryRead(path, out _, out string? r), r));

        Assert.Equal(DataFileRead.Rejected, result);
        Assert.Contains(reason, why);
    }

    /// <summary>
    /// "file/under" asks for a path below a regular file, and that counts as Missing, just as an
    /// absent name does.
    /// </summary>
    public static TheoryData<string, DataFileRead> Places => new()
    {
        { "there", DataFileRead.Read },
        { "missing", DataFileRead.Missing },
        { "file/under", DataFileRead.Missing },
        // A folder is somebody's on purpose: it is left where it is, not set aside.
        { "folder", DataFileRead.Unreadable },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ARegularFileIsReadWholeAndTheRestSaysWhy(string name, DataFileRead expected)
    {
        using var paths = WorldPaths.Temporary();
        byte[] bytes = [1, 2, 3, 0, 255];
        File.WriteAllBytes(Path.Combine(paths.DataFolder, "there"), bytes);
        File.WriteAllBytes(Path.Combine(paths.DataFolder, "file"), bytes);
        Directory.CreateDirectory(Path.Combine(paths.DataFolder, "folder"));

        var result = DataFile.TryRead(Path.Combine(paths.DataFolder, name), out byte[] read, out string? reason);

        Assert.Equal(expected, result);
        // Only a successful read yields bytes; the other results give an empty array, not null.
        Assert.Equal(expected == DataFileRead.Read ? bytes : [], read);
        Assert.Equal(expected == DataFileRead.Unreadable, reason is not null);
    }

    [Fact]
    public void SettingAsideMovesTheLinkNotWhatItPointsAt()
    {
        using var paths = WorldPaths.Temporary();
        string path = Path.Combine(paths.DataFolder, PreferenceStore.FileName);
        HostileFiles.Make(HostileFiles.LinkToZero, path);

        Assert.Null(DataFile.SetAside(path));

        Assert.False(File.Exists(path));
        // LinkTarget reads the link itself, so this shows the link was renamed and not followed.
        Assert.Equal("/dev/zero", new FileInfo(path + DataFile.RejectedSuffix).LinkTarget);
    }
}
