/*
 * Exercises SaveFiles on a real disk: where files go, what a save leaves behind, and how missing,
 * damaged or blocked files are treated. Each test that touches the disk works in its own
 * TempFolder and takes its records from SaveFixtures. Tests that count log lines open a LogCapture
 * on the folder's path, which works because the messages name the file concerned. Failures are
 * expected as a false result with one log line, not as an exception, while a missing file is an
 * ordinary case and logs nothing.
 */
using Vexmire.Engine.Core;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveFilesTests
{
    [Theory]
    [InlineData(SaveFileNames.PlayerSettings)]
    [InlineData(SaveFileNames.GameSettings)]
    [InlineData(SaveFileNames.MultiplayerSettings)]
    [InlineData(SaveFileNames.MultiplayerCharacter)]
    public void FileNamesCombineUnderTheDataFolder(string name)
    {
        // A leading separator would make Path.Combine drop the data folder altogether.
        Assert.Equal("/data/Vexmire/" + name, SaveFiles.PathIn("/data/Vexmire", name));
        // The name must have no folder part, since GetFileName would strip one and the two would
        // differ.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void SavedFilesHoldTheLayoutAndLoadBack()
    {
        using var folder = new TempFolder();
        var progress = SaveFixtures.Progress();
        var characters = SaveFixtures.MultiplayerCharacters();
        string progressPath = SaveFiles.PathIn(folder.Path, SaveFileNames.PlayerSettings);
        string charactersPath = SaveFiles.PathIn(folder.Path, SaveFileNames.MultiplayerCharacter);

        // Settings go to the same path first, so the save after it has to replace an existing
        // file; the byte comparison below would show any remains.
        Assert.True(SaveFiles.Save(progressPath, SaveFixtures.Settings()));
        Assert.True(SaveFiles.Save(progressPath, progress));
        Assert.True(SaveFiles.Save(charactersPath, characters));

        Assert.Equal(SaveFormat.Write(progress), File.ReadAllBytes(progressPath));
        Assert.Equal(SaveFormat.Write(characters), File.ReadAllBytes(charactersPath));
        Assert.Equal(2, Directory.GetFiles(folder.Path).Length); // no temporary file left behind
        Assert.True(SaveFiles.TryLoad(progressPath, out PlayerData? loaded));
        // Comparing written bytes covers the whole record at once, without a check for each
        // member.
        Assert.Equal(SaveFormat.Write(progress), SaveFormat.Write(loaded));
        Assert.True(SaveFiles.TryLoad(charactersPath, out PlayerData_Multiplayer? loadedCharacters));
        Assert.Equal(characters.playersAvailable_Multiplayer, loadedCharacters.playersAvailable_Multiplayer);
    }

    [Fact]
    public void MissingFileLoadsNothingQuietly()
    {
        using var folder = new TempFolder();
        // Declared after the folder, so the capture is disposed before it.
        using var log = new LogCapture(folder.Path);

        Assert.False(SaveFiles.TryLoad(folder.File(SaveFileNames.GameSettings), out PlayerData? data));
        // Here the parent folder is missing too, which must count as a missing file and not as a
        // read error.
        Assert.False(SaveFiles.TryLoad(Path.Combine(folder.Path, "no-such-folder", SaveFileNames.MultiplayerSettings), out PlayerData_Multiplayer? multi));

        Assert.Null(data);
        Assert.Null(multi);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each row pairs file contents with a part of the expected message. The truncated row needs a
    /// settings record of at least 600 bytes, or the slice itself would throw. In the last row the
    /// closing quote matters: it keeps 'PlayerData' from matching 'PlayerData_Multiplayer'.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "empty", [], "the file is empty" },
        { "truncated", SaveFormat.Write(SaveFixtures.Settings())[..600], "the file ends at byte 600" },
        { "garbage", [0x50, 0x4B, 0x03, 0x04, 0x14, 0x00], "not a save file" },
        { "other record", SaveFormat.Write(SaveFixtures.MultiplayerProgress()), "expected 'PlayerData'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileIsRejectedLoggedOnceAndMovedAside(string kind, byte[] contents, string reason)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder.File(SaveFileNames.GameSettings);
        File.WriteAllBytes(path, contents);

        Assert.False(SaveFiles.TryLoad(path, out PlayerData? data), kind);

        Assert.Null(data);
        // Single fails on no line as well as on two, so a rejection has to be logged exactly once.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Message);
        Assert.Contains(reason, line.Message);
        Assert.False(File.Exists(path));
        // The rejected file is kept under the suffixed name with its bytes unchanged, so the
        // damaged save can still be examined.
        Assert.Equal(contents, File.ReadAllBytes(path + SaveFiles.RejectedSuffix));

        // The slot is free again: the next save and load work as on a first start.
        Assert.True(SaveFiles.Save(path, SaveFixtures.Settings()));
        Assert.True(SaveFiles.TryLoad(path, out data));
        Assert.Equal(1234, data.xPoints);
    }

    [Fact]
    public void OversizedFileIsRejectedUnread()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder.File(SaveFileNames.PlayerSettings);
        // The stream is closed before TryLoad, so the load and the move aside do not meet a file
        // this test still holds open.
        using (var stream = File.Create(path))
        {
            // SetLength makes a file one byte over the limit without writing contents, and the
            // long literal keeps the sum out of int range trouble.
            stream.SetLength(SaveFiles.MaxFileBytes + 1L);
        }

        Assert.False(SaveFiles.TryLoad(path, out PlayerData? _));

        Assert.Contains("bytes, more than the", Assert.Single(log.Lines).Message);
        Assert.True(File.Exists(path + SaveFiles.RejectedSuffix));
    }

    [Fact]
    public void UnreadablePathIsLoggedAndLeftInPlace()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder.File(SaveFileNames.PlayerSettings);
        // A folder at the file's path exists but cannot be read as a file. Unlike bad contents,
        // this must not be moved aside.
        Directory.CreateDirectory(path);

        Assert.False(SaveFiles.TryLoad(path, out PlayerData? _));

        Assert.Contains("cannot read it", Assert.Single(log.Lines).Message);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void FailedSaveKeepsThePreviousFile()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder.File(SaveFileNames.PlayerSettings);
        Assert.True(SaveFiles.Save(path, SaveFixtures.Progress("Level4")));
        byte[] before = File.ReadAllBytes(path);

        // Something in the way of the temporary file stands in for a full or read-only disk.
        Directory.CreateDirectory(path + ".tmp");
        // The folder at the .tmp path blocks the temporary file, so the save fails before the real
        // file is replaced and Level4 must still load.
        bool saved = SaveFiles.Save(path, SaveFixtures.Progress("Level5"));

        Assert.False(saved);
        Assert.Equal(before, File.ReadAllBytes(path));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
        Assert.True(SaveFiles.TryLoad(path, out PlayerData? loaded));
        Assert.Equal("Level4", loaded.savedLevel);
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("target is a folder")]
    public void SaveToAnImpossiblePathFailsWithoutThrowing(string how)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path;
        // The first case puts a file where the parent folder should be, so the folder cannot be
        // created. In the second, the parent is usable but the target name is taken by a folder,
        // so the final replacement cannot succeed.
        if (how == "folder is a file")
        {
            File.WriteAllText(folder.File("data"), "not a folder");
            path = Path.Combine(folder.File("data"), SaveFileNames.GameSettings);
        }
        else
        {
            path = folder.File(SaveFileNames.GameSettings);
            Directory.CreateDirectory(path);
        }

        Assert.False(SaveFiles.Save(path, SaveFixtures.Settings()));

        Assert.Single(log.Lines);
        // A failed save must not leave its temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void SaveCreatesAMissingDataFolder()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "new", SaveFileNames.MultiplayerSettings);

        Assert.True(SaveFiles.Save(path, SaveFixtures.MultiplayerProgress()));
        Assert.True(SaveFiles.TryLoad(path, out PlayerData_Multiplayer? _));
    }

    [Fact]
    public void DeleteRemovesAFileAndToleratesAMissingOne()
    {
        using var folder = new TempFolder();
        string path = folder.File(SaveFileNames.PlayerSettings);
        Assert.True(SaveFiles.Save(path, SaveFixtures.Progress()));

        Assert.True(SaveFiles.Delete(path));
        Assert.False(File.Exists(path));
        // Deleting again also returns true: the result says that the file is gone, not that this
        // call removed it.
        Assert.True(SaveFiles.Delete(path));
    }
}
