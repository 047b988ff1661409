using System.Diagnostics;
using System.Globalization;

namespace Vexmire.Bench.Weapons;

/// <summary>
/// <see cref="WeaponsFrameBench"/> run pair by pair in one process: the bare physics engine's iteration, then the
/// engine's, each from a fresh scene, so load on a shared machine falls on both sides of a pair alike.
/// </summary>
/// <remarks><c>weapons-pairs [--pairs N]</c>; reports per-pair ratios (engine / bare).</remarks>
public static class WeaponsFramePairs
{
    public static void Execute(string[] args)
    {
        int pairs = args is ["--pairs", var n, ..] ? int.Parse(n, CultureInfo.InvariantCulture) : 21;
        var bench = new WeaponsFrameBench();
        bench.Layout();
        for (int i = 0; i < 3; i++)
        {
            Bare(bench);
            Engine(bench);
        }

        var ratios = new double[pairs];
        var bare = new double[pairs];
        var engine = new double[pairs];
        for (int p = 0; p < pairs; p++)
        {
            bare[p] = Bare(bench);
            engine[p] = Engine(bench);
            ratios[p] = engine[p] / bare[p];
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"weapons: bare {Median(bare):F2} ms, engine {Median(engine):F2} ms per 100 steps (medians of {pairs} pairs); bullets left {bench.Remaining}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"weapons: engine / bare per pair: min {ratios.Min():F3}, median {Median(ratios):F3}, max {ratios.Max():F3}"));
    }

    private static double Bare(WeaponsFrameBench bench) => Timed(bench, bench.BuildBare, bench.BarePhysicsSteps);

    private static double Engine(WeaponsFrameBench bench) => Timed(bench, bench.BuildEngine, bench.EngineFrames);

    // Builds outside the clock, runs inside it, and clears up before the other side of the pair goes.
    private static double Timed(WeaponsFrameBench bench, Action build, Action run)
    {
        build();
        var watch = Stopwatch.StartNew();
        run();
        double ms = watch.Elapsed.TotalMilliseconds;
        bench.Cleanup();
        return ms;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}
