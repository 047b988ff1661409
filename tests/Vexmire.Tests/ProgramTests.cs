using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Tests;

/// <summary>The program's outer guard and its exit codes. These tests own the process-wide log file while they
/// run: a game started beside them would open a run log of its own and take their lines.</summary>
[Collection(ProcessLogCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vexmire-program-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(_data, recursive: true);
    }

    [Theory]
    [InlineData(true, "crash: unhandled exception in the main loop")]
    [InlineData(false, "crash: unhandled exception, the game ends")]
    public void AnExceptionNothingCaughtIsLoggedWithItsStackAndTheFileClosed(bool onMainThread, string line)
    {
        string log = Log.OpenRunFile(_data, "vexmire")!;

        if (onMainThread)
        {
            Assert.Equal(Program.CrashExitCode, Program.RunGuarded(Explode));
        }
        else
        {
            // What the runtime hands over when another thread dies: the handler runs, then the process ends.
            Program.OnUnhandledException(null, new UnhandledExceptionEventArgs(Thrown(), isTerminating: true));
        }

        // The file is closed: it opens for writing again, which the log's own share mode would refuse.
        using (new FileStream(log, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        string text = File.ReadAllText(log);
        Assert.Contains(line, text, StringComparison.Ordinal);
        Assert.Contains("frame went wrong", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Explode), text, StringComparison.Ordinal);
    }

    private static int Explode() => throw new InvalidOperationException("frame went wrong");

    /// <summary>An exception thrown, so it carries a stack of its own to find in the log.</summary>
    private static InvalidOperationException Thrown()
    {
        try
        {
            Explode();
        }
        catch (InvalidOperationException e)
        {
            return e;
        }

        throw new System.Diagnostics.UnreachableException();
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void AHeadlessRunFailsWhenItsScreenshotIsNotWritten(bool blocked, int expectedCode)
    {
        // A file where the picture's folder should be: the folder cannot be made.
        string folder = Path.Combine(_data, "shots");
        if (blocked)
        {
            File.WriteAllText(folder, "not a folder");
        }

        string shot = Path.Combine(folder, "x.png");
        var errors = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            if (level >= LogLevel.Error)
            {
                errors.Add(message);
            }
        }, thisThreadOnly: true);
        var world = new World(new WorldOptions { Paths = WorldPaths.Temporary() });
        world.Scenes.Register("Empty", w => w.CreateObject("Main Camera").AddComponent<Camera>());
        var options = CommandLine.Parse(["--headless", "--frames", "2", "--screenshot", shot], out _)!;

        int code = GameLauncher.RunHeadless(world, "Empty", options);

        Assert.Equal(expectedCode, code);
        Assert.Equal(!blocked, File.Exists(shot));
        Assert.Equal(blocked, errors.Any(m => m.StartsWith("screenshot: could not write", StringComparison.Ordinal)));
    }
}

/// <summary>Tests that open the process-wide log file run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log file";
}
