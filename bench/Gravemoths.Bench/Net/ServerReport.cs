namespace Gravemoths.Bench.Net;

/// <summary>The server process's side of one measured run.</summary>
public sealed class ServerReport
{
    public double Seconds { get; set; }
    public double CpuSeconds { get; set; }
    public long Delivered { get; set; }
    public long AllocatedBytes { get; set; }
    public long PollThreadAllocatedBytes { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public double PollP50Ms { get; set; }
    public double PollP99Ms { get; set; }
    public double ReceiveP99Ms { get; set; }
    public double SendP99Ms { get; set; }
    /// <summary>Share of connection flushes that went out in polls flushing 100 or more connections.</summary>
    public double CrowdedFlushShare { get; set; }
}
