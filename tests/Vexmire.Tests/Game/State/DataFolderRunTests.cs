/*
 * Runs loading, scene play and command-line starts against files and folders that cannot be used
 * as intended. Bad saves must be set aside without hanging, an unwritable folder must still allow
 * play, and unusable command-line paths must end the run with exit code 2. The tests create the
 * obstacle first, then call SaveFiles or GameLauncher and inspect what is left on disk or in the
 * log. Several cases rely on Unix paths and tools such as /proc, /dev/zero and mkfifo.
 */
using System.Diagnostics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.State;

/// <summary>The game's own runs against a data folder that is not what it should be.</summary>
public sealed class DataFolderRunTests
{
    /// <summary>
    /// Shared by the tests that create a world, so the content is loaded once at most.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot));

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public async Task ASpecialFileInPlaceOfASaveIsSetAsideWithoutBlocking(string kind)
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        string path = folder.File(SaveFileNames.GameSettings);
        if (kind == "fifo")
        {
            using var mkfifo = Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, "/dev/zero");
        }

        // Opening a FIFO for reading waits until a writer appears, and reading /dev/zero never
        // reaches an end. The load therefore runs on another thread and races a 20-second delay,
        // which turns a hang into a failed test.
        var load = Task.Run(() => SaveFiles.TryLoad(path, out PlayerData? _));
        if (await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) != load)
        {
            // Opening the FIFO for both ends never waits, and sets a blocked reader free so the run ends.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
            {
            }

            Assert.Fail("loading a save blocked on a FIFO");
        }

        // The task has already finished here; awaiting it yields its result and rethrows any
        // exception.
        Assert.False(await load);
        Assert.False(Path.Exists(path));
        Assert.True(Path.Exists(path + SaveFiles.RejectedSuffix));
        // Exactly one line may be logged. The link case expects the kind of its target, a
        // character device, rather than a link.
        Assert.Contains(kind == "fifo" ? "a FIFO" : "a character device", Assert.Single(log.Lines).Message);
    }

    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("Level1", false)]
    public void OnlyTheCharacterChooserReadsAMultiplayerSaveAndABadOneIsSetAside(string scene, bool hasChooser)
    {
        // The temporary folder belongs to the world built from these paths and goes with it, so
        // the file checks sit inside the using block.
        var paths = WorldPaths.Temporary();
        byte[] garbage = [0xde, 0xad, 0xbe, 0xef];
        string progress = Path.Combine(paths.DataFolder, SaveFileNames.MultiplayerSettings);
        string characters = Path.Combine(paths.DataFolder, SaveFileNames.MultiplayerCharacter);
        File.WriteAllBytes(progress, garbage);
        File.WriteAllBytes(characters, garbage);

        using (var world = GameLauncher.CreateWorld(Content.Value, paths, seed: 1, platform: null))
        {
            GameLauncher.StartScene(world, scene);
            for (int i = 0; i < 10; i++)
            {
                world.RunFrame(1f / 60f);
            }

            // Quitting comes before the checks, so a save written on exit would show up as changed
            // bytes.
            world.NotifyApplicationQuit();

            // Read before the world goes: it takes its temporary folder with it.
            // The multiplayer progress is not read yet; the menu's character chooser reads the owned characters.
            Assert.Equal(garbage, File.ReadAllBytes(progress));
            Assert.False(Path.Exists(progress + SaveFiles.RejectedSuffix));
            // With a chooser the file must have moved to the rejected name; without one it must
            // still be in place, unread.
            Assert.Equal(!hasChooser, File.Exists(characters));
            Assert.Equal(hasChooser, File.Exists(characters + SaveFiles.RejectedSuffix));
            if (hasChooser)
            {
                Assert.Equal(garbage, File.ReadAllBytes(characters + SaveFiles.RejectedSuffix));
            }
        }
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Level1")]
    public void AFolderThatCannotBeWrittenIsPlayedWithoutSavingOrComplaining(string scene)
    {
        // Nothing can make a file in /proc, not even an administrator: it stands for a read-only mount.
        var paths = WorldPaths.TryForUser("/proc", out _, out string? warning);
        // The unwritable folder yields both usable paths and a warning. That warning is handed
        // back here, before the sink below starts listening, so it does not count as a complaint.
        Assert.NotNull(paths);
        Assert.NotNull(warning);
        var complaints = new List<string>();
        // Listening to this thread alone keeps messages from tests running in parallel out of the
        // list.
        using var sink = Log.AddSink((level, message) =>
        {
            if (level >= LogLevel.Warning)
            {
                complaints.Add(message);
            }
        }, thisThreadOnly: true);

        using (var world = GameLauncher.CreateWorld(Content.Value, paths, seed: 1, platform: null))
        {
            GameLauncher.StartScene(world, scene);
            for (int i = 0; i < 10; i++)
            {
                world.RunFrame(1f / 60f);
            }

            using (world.MakeCurrent())
            {
                // Leaves a changed preference behind, so quitting has something it might try to
                // write.
                Preferences.SetInt("touched", 1);
                Assert.False(GlobalControl.control!.WritesSaveFiles);
            }

            world.NotifyApplicationQuit();
        }

        // Checked after the world is disposed, so complaints raised during shutdown count too.
        Assert.Empty(complaints);
    }

    /// <summary>
    /// Each mode meets three bad folders: a name taken by a file, a path beneath that file, and an
    /// empty name.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "--headless", "afile" },
        { "--headless", "afile/under" },
        { "--headless", "" },
        { "--server", "afile" },
        { "--server", "afile/under" },
        { "--server", "" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AFolderThatCannotBeMadeEndsTheRunWithUsageExitCode(string mode, string name)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("afile"), "not a folder");
        // An empty name is passed on unchanged, because joining it to the temporary folder would
        // make it a real path.
        string dataDir = name.Length == 0 ? name : folder.File(name);
        var options = CommandLine.Parse([mode, "--frames", "1", "--port", "1", "--data-dir", dataDir], out string? error);
        // The arguments must parse, so the exit code below comes from the run and not from the
        // parser.
        Assert.Null(error);

        Assert.Equal(2, GameLauncher.Run(options!));
        // The failed run must leave nothing new behind, not even a partly made folder.
        Assert.Equal([folder.File("afile")], Directory.GetFileSystemEntries(folder.Path));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("missing.txt")]
    [InlineData("folder")]
    public void AnInputScriptThatIsNoSmallRegularFileEndsTheRunAtOnce(string script)
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("folder"));
        string path = Path.IsPathRooted(script) ? script : folder.File(script);
        // The data folder is a usable path here, which leaves the input script as the reason for
        // the failure.
        var options = CommandLine.Parse(["--headless", "--frames", "1", "--input", path, "--data-dir", folder.File("data")], out _);

        Assert.Equal(2, GameLauncher.Run(options!));
    }

    /// <summary>
    /// Pairs a target with a fragment of the expected reason, where null means it can be written.
    /// In the first case the missing parent folders are no problem.
    /// </summary>
    public static TheoryData<string, string?> ScreenshotTargets => new()
    {
        { "shots/new/x.png", null },
        { "afile/x.png", "afile is a file, not a folder" },
        { "folder", "it is a folder" },
        { "/proc/x.png", "/proc" },
    };

    [Theory]
    [MemberData(nameof(ScreenshotTargets))]
    public void AScreenshotThatCannotBeWrittenEndsTheRunAtOnceWithTheReason(string target, string? reason)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("afile"), "not a folder");
        Directory.CreateDirectory(folder.File("folder"));
        string shot = Path.IsPathRooted(target) ? target : folder.File(target);

        // Both sides must agree: a null reason requires no problem, and any other reason requires
        // one.
        Assert.Equal(reason is null, GameLauncher.ScreenshotProblem(shot) is null);
        if (reason is not null)
        {
            Assert.Contains(reason, GameLauncher.ScreenshotProblem(shot));
            var options = CommandLine.Parse(["--headless", "--frames", "1", "--screenshot", shot, "--data-dir", folder.File("data")], out _);
            // Only the failing targets are run, since the check alone settles the writable one.
            Assert.Equal(2, GameLauncher.Run(options!));
        }
    }
}
