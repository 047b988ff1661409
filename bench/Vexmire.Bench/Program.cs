using BenchmarkDotNet.Running;
using Vexmire.Bench.Enemies;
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

        // The replay flood is measured as memory held per connection, not as time.
        if (args is ["rooms-replay", ..])
        {
            ReplayFloodRun.Execute(args[1..]);
            return;
        }

        if (args is ["rooms-replay-udp", ..])
        {
            ReplayFloodUdpRun.Execute(args[1..]);
            return;
        }

        // Game and bare physics alternate in one process, so a busy machine slows both sides of a pair alike.
        if (args is ["enemy-fight", ..])
        {
            EnemyFightRun.Execute(args[1..]);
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

        // Four games and their room server in one process: bytes per client, and the frame against the same arena
        // played single-player.
        if (args is ["match-traffic", ..])
        {
            Multiplayer.MatchTrafficRun.Execute(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
