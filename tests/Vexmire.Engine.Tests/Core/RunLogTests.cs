using Vexmire.Engine.Core;

namespace Vexmire.Engine.Tests.Core;

/// <summary>One log file per run, the folder keeping the last few. The log is process-wide, so each test closes
/// the file it opened, and nothing else runs beside these tests: another test's lines would land in their files.</summary>
[Collection(ProcessLogCollection.Name)]
public sealed class RunLogTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 26, 1, 30, 0, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("vexmire-logs-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Log.RotatedFilesKept = Log.DefaultRotatedFilesKept;
        Directory.Delete(_folder, recursive: true);
    }

    private string Old(int minutesAgo, int pid) =>
        Touch($"vexmire-{Start.AddMinutes(-minutesAgo):yyyyMMdd-HHmmss}-{pid}.log");

    private string Touch(string name)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, name);
        return path;
    }

    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(3, 5, 4)]
    [InlineData(7, 5, 5)]
    [InlineData(7, 1, 1)]
    public void ANewRunKeepsTheNewestLogsOfItsPrefixOnly(int earlierRuns, int keep, int expected)
    {
        var earlier = Enumerable.Range(1, earlierRuns).Select(i => Old(minutesAgo: i * 10, pid: 500 + i)).ToList();
        string[] others = [Touch("vexmire.log"), Touch("server-20200101-000000-7.log"), Touch("vexmire-notes.log")];

        string? current = Log.OpenRunFile(_folder, "vexmire", keep, Start, processId: 4242);

        Assert.Equal(Path.Combine(_folder, "vexmire-20261226-013000-4242.log"), current);
        var left = Log.RunFiles(_folder, "vexmire");
        Assert.Equal(expected, left.Count);
        Assert.Equal(current, left[^1]);
        // What survives is the most recent runs: earlier[0] is ten minutes old, the newest before this one.
        Assert.Equal(earlier.Take(expected - 1).Order(StringComparer.Ordinal), left.Take(expected - 1));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void TwoRunsStartedInTheSameSecondWriteSeparateFiles()
    {
        string first = Log.OpenRunFile(_folder, "vexmire", 5, Start, processId: 100)!;
        Log.Warning("line of the first run");
        string second = Log.OpenRunFile(_folder, "vexmire", 5, Start, processId: 200)!;
        Log.Warning("line of the second run");
        Log.CloseFile();

        Assert.NotEqual(first, second);
        string a = File.ReadAllText(first), b = File.ReadAllText(second);
        Assert.Contains("line of the first run", a, StringComparison.Ordinal);
        Assert.DoesNotContain("line of the second run", a, StringComparison.Ordinal);
        Assert.Contains("line of the second run", b, StringComparison.Ordinal);
        Assert.DoesNotContain("line of the first run", b, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(3, 200)]
    [InlineData(1, 200)]
    [InlineData(0, 200)]
    public void AFloodedLogRotatesBySizeAndKeepsTheLastFewPieces(int rotatedKept, int lines)
    {
        const int maxBytes = 2_000;
        Log.MaxFileBytes = maxBytes;
        Log.RotatedFilesKept = rotatedKept;
        string path = Log.OpenRunFile(_folder, "server", 5, Start, processId: 7)!;

        for (int i = 0; i < lines; i++)
        {
            Log.Warning($"refused a connection from 10.0.0.9, line {i:D5}");
        }

        Log.CloseFile();

        var pieces = Directory.GetFiles(_folder, "server-*").Order(StringComparer.Ordinal).ToList();
        // Each line is about 60 bytes: ten fit in one file, two hundred need several rotations.
        int expectedPieces = lines < 20 ? 1 : 1 + rotatedKept;
        Assert.Equal(expectedPieces, pieces.Count);
        Assert.All(pieces, p => Assert.True(new FileInfo(p).Length <= maxBytes + 200, $"{p} is {new FileInfo(p).Length} bytes"));
        Assert.Contains($"line {lines - 1:D5}", File.ReadAllText(path), StringComparison.Ordinal);
        if (rotatedKept > 0 && lines >= 20)
        {
            // The newest piece moved aside is .1, and it holds the lines just before the current file's.
            string current = File.ReadAllText(path), previous = File.ReadAllText(path + ".1");
            int firstCurrent = int.Parse(current.Split("line ")[1][..5], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains($"line {firstCurrent - 1:D5}", previous, StringComparison.Ordinal);
        }

        // What went past the last kept piece is gone: that is the bound on disk.
        Assert.Equal(lines < 20, string.Concat(pieces.Select(File.ReadAllText)).Contains("line 00000", StringComparison.Ordinal));
    }

    [Fact]
    public void PruningAnOldRunTakesItsRotatedPiecesWithIt()
    {
        string oldRun = Old(minutesAgo: 10, pid: 1);
        string[] pieces = [Touch(Path.GetFileName(oldRun) + ".1"), Touch(Path.GetFileName(oldRun) + ".2")];
        string kept = Old(minutesAgo: 5, pid: 2);
        string keptPiece = Touch(Path.GetFileName(kept) + ".1");

        Log.OpenRunFile(_folder, "vexmire", keep: 2, Start, processId: 3);

        Assert.False(File.Exists(oldRun));
        Assert.All(pieces, p => Assert.False(File.Exists(p), p));
        Assert.True(File.Exists(kept));
        Assert.True(File.Exists(keptPiece));
    }

    [Fact]
    public void ACrashLineCarriesTheStackAndIsOnDiskAtOnce()
    {
        string path = Log.OpenRunFile(_folder, "vexmire", 5, Start, processId: 1)!;
        Exception thrown;
        try
        {
            ThrowFromDeepInside();
            throw new System.Diagnostics.UnreachableException();
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        Log.Crash("main loop", thrown);

        // Read while the file is still open: nothing may be waiting in a buffer when the process dies.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        string text = reader.ReadToEnd();
        Assert.Contains("ERR crash: main loop: System.InvalidOperationException: the reactor melted", text, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowFromDeepInside), text, StringComparison.Ordinal);
    }

    private static void ThrowFromDeepInside() => throw new InvalidOperationException("the reactor melted");
}

/// <summary>Tests that open the process-wide log file run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLogCollection
{
    public const string Name = "Process log file";
}
