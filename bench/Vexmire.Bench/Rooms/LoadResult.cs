/*
 * Holds the figures of one load run and formats them as a row of a Markdown table; a caller prints
 * Header, then Separator, then one ToString row per result.
 */
using System.Globalization;

namespace Vexmire.Bench.Rooms;

/// <summary>What one load run measured.</summary>
public sealed record LoadResult(string Mode, int Clients, double Seconds, double CallP50Ms, double CallP99Ms, long CallSamples, double ServerCpuPercent, double DownBytesPerClient, double UpBytesPerClient, int ClientsReady, double ReceiveDropsPercent, double ClientCores, double ServerAllocatedBytesPerSecond, int Collections, double GcPauseMs, double LongestUpdateMs)
{
    /// <summary>
    /// The 14 columns here must keep the order and number of those in Separator and ToString.
    /// </summary>
    public static string Header => "| mode | clients ready | call p50 ms | call p99 ms | samples | server CPU (one thread, busy updates) | down B/s per client | up B/s per client | server socket drops | client cores | server thread allocates B/s | GCs in the process | GC pause ms | longest server update ms |";

    public static string Separator => "|---|---|---|---|---|---|---|---|---|---|---|---|---|---|";

    /// <summary>
    /// Percentages are printed unscaled, so 12.34 becomes 12.3%. The invariant culture keeps the
    /// decimal point the same on every machine.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"| {Mode} | {ClientsReady}/{Clients} | {CallP50Ms:0.00} | {CallP99Ms:0.00} | {CallSamples} | {ServerCpuPercent:0.0}% | {DownBytesPerClient:0} | {UpBytesPerClient:0} | {ReceiveDropsPercent:0.00}% | {ClientCores:0.0} | {ServerAllocatedBytesPerSecond:0} | {Collections} | {GcPauseMs:0} | {LongestUpdateMs:0.0} |");
}
