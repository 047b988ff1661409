using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

/// <summary>What an attacker or an accident can leave in the data folder in place of a file, and a guard so a
/// reader that does block on one fails its test instead of hanging the run.</summary>
internal static class HostileFiles
{
    public const string Fifo = "fifo";
    public const string LinkToZero = "link to /dev/zero";
    public const string Huge = "huge";

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case Fifo:
                Assert.True(LinuxFiles.MakeFifo(path), $"cannot make a FIFO at {path}");
                break;
            case LinkToZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Huge:
                using (var stream = File.Create(path))
                {
                    // Sparse: it costs the disk nothing, a reader that trusts it its memory.
                    stream.SetLength(DataFile.MaxBytes + 1L);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>Runs <paramref name="read"/> and fails if it does not return soon. A reader or a writer stuck
    /// opening a FIFO is set free by opening the FIFO for both (which never waits), so the test run never hangs.</summary>
    public static T WithoutBlocking<T>(string path, Func<T> read)
    {
        var task = Task.Run(read);
        if (task.Wait(TimeSpan.FromSeconds(20)))
        {
            return task.Result;
        }

        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
        {
        }

        Assert.Fail($"reading {path} blocked");
        return default!;
    }
}
