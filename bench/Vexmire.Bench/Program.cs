using BenchmarkDotNet.Running;
using Vexmire.Bench.Rendering;
using Vexmire.Bench.Rooms;

namespace Vexmire.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // The room-service load run measures latency percentiles and CPU over a minute of simulated clients,
        // which BenchmarkDotNet's repeated iterations do not fit; it has its own entry.
        if (args is ["rooms-load", ..])
        {
            RoomsLoadRun.Execute(args[1..]);
            return;
        }

        // A level's windowed draw against a bare loop, alternated pair by pair in one process.
        if (args is ["draw-pairs", ..])
        {
            SceneDrawPairs.Execute(args[1..]);
            return;
        }

        if (args is ["weapons-pairs", ..])
        {
            Weapons.WeaponsFramePairs.Execute(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
