using System.Diagnostics;
using Vexmire.Bench.Rooms;
using Vexmire.Engine.Core;

namespace Vexmire.Bench.Multiplayer;

/// <summary>What a run of client frames cost: the time each took, the thread's CPU time in it and the bytes the
/// thread allocated.</summary>
/// <remarks>The CPU time leaves out the moments another process had the core, which on a shared machine are most
/// of the spread between two runs of the same frames; the ratios are taken on it.</remarks>
internal sealed class FrameTally
{
    public long Ticks { get; private set; }

    public long CpuNanoseconds { get; private set; }

    public long Bytes { get; private set; }

    public int Frames { get; private set; }

    /// <summary>The mean frame, in milliseconds; 0 before any.</summary>
    public double MeanMilliseconds => Frames == 0 ? 0 : Ticks * 1000.0 / Stopwatch.Frequency / Frames;

    /// <summary>The mean CPU time of a frame, in milliseconds; 0 before any.</summary>
    public double MeanCpuMilliseconds => Frames == 0 ? 0 : CpuNanoseconds / 1e6 / Frames;

    public double BytesPerFrame => Frames == 0 ? 0 : (double)Bytes / Frames;

    /// <summary>Runs one frame of <paramref name="world"/> and counts it.</summary>
    public void Time(World world, float deltaSeconds)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long cpu = ThreadCpu.Nanoseconds();
        long start = Stopwatch.GetTimestamp();
        world.RunFrame(deltaSeconds);
        Ticks += Stopwatch.GetTimestamp() - start;
        CpuNanoseconds += ThreadCpu.Nanoseconds() - cpu;
        Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Frames++;
    }

    public void Add(FrameTally other)
    {
        Ticks += other.Ticks;
        CpuNanoseconds += other.CpuNanoseconds;
        Bytes += other.Bytes;
        Frames += other.Frames;
    }
}
