/*
 * Collects one worker's counts and histograms without locking, which works because a single thread
 * writes each instance and LoadRunner merges them after joining the workers.
 */
namespace Gravemoths.Bench.Net;

/// <summary>What one client thread saw during the measured window.</summary>
internal sealed class LoadStats
{
    public LatencyHistogram Latency { get; } = new();
    public LatencyHistogram CallLatency { get; } = new();
    public LatencyHistogram LoopTimes { get; } = new();
    public long Delivered;
    public long CallsReceived;
    public long ReliableGaps;
    public long PosesSent;
    public long CallsSent;
    /// <summary>
    /// LoadRunner derives the expected number of calls from this total, but the expected rate from
    /// CallsSent.
    /// </summary>
    public long CallsSentTotal;
    public long CallsReceivedTotal;

    /// <summary>
    /// Adds to this instance and leaves the other unchanged, so merging the same one twice would
    /// count it twice.
    /// </summary>
    public void Merge(LoadStats other)
    {
        Latency.Merge(other.Latency);
        CallLatency.Merge(other.CallLatency);
        LoopTimes.Merge(other.LoopTimes);
        Delivered += other.Delivered;
        CallsReceived += other.CallsReceived;
        ReliableGaps += other.ReliableGaps;
        PosesSent += other.PosesSent;
        CallsSent += other.CallsSent;
        CallsSentTotal += other.CallsSentTotal;
        CallsReceivedTotal += other.CallsReceivedTotal;
    }
}
