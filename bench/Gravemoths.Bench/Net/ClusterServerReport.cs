/*
 * Carries the figures that ClusterBenchServer serializes into its REPORT line.
 */
namespace Gravemoths.Bench.Net;

/// <summary>The cluster server process's side of one measured run.</summary>
public sealed class ClusterServerReport
{
    public int Nodes { get; set; }
    public int PinnedThreads { get; set; }
    public double Seconds { get; set; }
    public double CpuSeconds { get; set; }
    public long Delivered { get; set; }
    public long DirectoryCalls { get; set; }
    /// <summary>
    /// Entry i belongs to node i, as counted when the report is made.
    /// </summary>
    public int[] RoomsPerNode { get; set; } = [];
    /// <summary>
    /// The worst node's 99th percentile, not one over the samples of the nodes together.
    /// </summary>
    public double PollP99Ms { get; set; }
    public long Lookups { get; set; }
    public double LookupP50Ms { get; set; }
    public double LookupP99Ms { get; set; }
}
