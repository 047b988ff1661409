using Vexmire.Engine.Core;

namespace Vexmire.Engine.Tests.Core;

/// <summary>One log file per run, the folder keeping the last few. The log is process-wide, so each test closes
/// the file it opened.</summary>
public sealed class RunLogTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 26, 1, 30, 0, DateTimeKind.Utc);

    private readonly string _folder = Directory.CreateTempSubdirectory("vexmire-logs-").FullName;

    public void Dispose()
    {
        Log.CloseFile();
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
