using System.Globalization;
using Vexmire.Engine.Core;

namespace Vexmire.Bench.Multiplayer;

/// <summary>
/// Four players in one arena for a minute of game time, each its own world in this process, meeting on a room
/// server over the in-memory network: the bytes each client sends and receives per second, and a client's frame
/// against the single-player frame of the same arena, that is the arena played in one world with no room and no
/// network, the same four characters walking and firing as in the match. A second figure sets the client against
/// the same arena played alone in a room, which holds the network's fixed cost but not the other characters, and
/// that one against the arena played alone offline, which is the room's cost to one player by himself.
/// </summary>
/// <remarks>
/// <para><c>match-traffic [--pairs N] [--seconds S] [--arena NAME]</c>. The minute is cut into N rounds of short
/// slices, one slice of each side per round, A B C, B C A, C A B, ...: a busy machine slows every side of a round
/// alike, and no side always runs right after the collector. The collector is settled outside the clock before
/// each slice, a warm-up is run and thrown away first, and the report gives each side's median slice and the
/// min, median and max of the per-round ratios. Every character's health is raised out of reach, so the four
/// stand to the end on both sides.</para>
/// <para>The traffic counts what the transport carries (payload bytes, without UDP and IP headers). Build the
/// bench into a folder of its own for each run (<c>dotnet build -c Release bench/Vexmire.Bench -o DIR</c>, then
/// <c>dotnet DIR/Vexmire.Bench.dll match-traffic</c>): a build in the shared output while a run is going on
/// would swap its code under it.</para>
/// </remarks>
public static class MatchTrafficRun
{
    private const int WarmUpFrames = 120;

    public static void Execute(string[] args)
    {
        int pairs = 120;
        int seconds = 60;
        string arena = "Multiplayer_Level0";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pairs" when i + 1 < args.Length: pairs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--arena" when i + 1 < args.Length: arena = args[++i]; break;
                default:
                    Console.Error.WriteLine($"match-traffic: expected [--pairs N] [--seconds S] [--arena NAME], got '{args[i]}'");
                    Environment.ExitCode = 2;
                    return;
            }
        }

        if (pairs < 1 || seconds < 1)
        {
            Console.Error.WriteLine("match-traffic: --pairs and --seconds must be at least 1");
            Environment.ExitCode = 2;
            return;
        }

        Log.Console = false;
        var content = GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot);
        using var local = new LocalArena(content, arena, 4, seed: 200, "single-player");
        using var four = new RoomMatch(content, arena, 4, seed: 200, "one of four");
        using var solo = new RoomMatch(content, arena, 1, seed: 200, "alone in a room");
        using var lone = new LocalArena(content, arena, 1, seed: 200, "alone offline");
        ArenaSide[] sides = [local, four, solo, lone];
        foreach (var side in sides)
        {
            side.Play();
            side.Run(WarmUpFrames, null);
        }

        var (sentBefore, receivedBefore) = four.Traffic();
        int chunk = Math.Max(1, seconds * 60 / pairs);
        var slices = sides.Select(static _ => new List<FrameTally>()).ToArray();
        var totals = sides.Select(static _ => new FrameTally()).ToArray();
        int framesRun = 0;
        for (int round = 0; round < pairs && sides.All(static s => s.Running); round++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                int s = (round + k) % sides.Length;
                Settle();
                var tally = new FrameTally();
                sides[s].Run(chunk, tally);
                slices[s].Add(tally);
                totals[s].Add(tally);
            }

            framesRun += chunk;
        }

        var (sentAfter, receivedAfter) = four.Traffic();
        double gameSeconds = framesRun * RoomMatch.FrameSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{arena}: four players for {gameSeconds:F1} s of game time ({framesRun} frames in {slices[0].Count} rounds of {chunk}); standing at the end: {string.Join(", ", sides.Select(static s => $"{s.Name} {s.Standing}{(s.Running ? string.Empty : " (ended early)")}"))}"));
        for (int c = 0; c < sentAfter.Length; c++)
        {
            double up = (sentAfter[c] - sentBefore[c]) / gameSeconds / 1024.0;
            double down = (receivedAfter[c] - receivedBefore[c]) / gameSeconds / 1024.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  client {c + 1}: up {up:F2} KB/s, down {down:F2} KB/s"));
        }

        for (int s = 0; s < sides.Length; s++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {sides[s].Name,-16} frame: CPU {Median(slices[s].Select(static t => t.MeanCpuMilliseconds)):F4} ms, wall {Median(slices[s].Select(static t => t.MeanMilliseconds)):F4} ms (median slices), {totals[s].BytesPerFrame:F0} bytes allocated"));
        }

        // The goal, the second figure, and what the room costs one player on his own.
        foreach (var (over, under) in new[] { (1, 0), (1, 2), (2, 3) })
        {
            var ratios = slices[over].Zip(slices[under], static (m, b) => m.MeanCpuMilliseconds / b.MeanCpuMilliseconds).Order().ToArray();
            var wall = slices[over].Zip(slices[under], static (m, b) => m.MeanMilliseconds / b.MeanMilliseconds).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {sides[over].Name} / {sides[under].Name} per round, CPU: min {ratios[0]:F3}, quartiles {Quantile(ratios, 0.25):F3} {Median(ratios):F3} {Quantile(ratios, 0.75):F3}, max {ratios[^1]:F3}; wall: median {Median(wall):F3} ({ratios.Length} rounds)"));
        }
    }

    // What the last slice left for the collector is collected here, off the clock of the next.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>The value a share <paramref name="q"/> of <paramref name="sorted"/> lies below (nearest rank).</summary>
    private static double Quantile(double[] sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
