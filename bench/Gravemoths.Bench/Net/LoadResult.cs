/*
 * Holds what LoadRunner computes once its workers have been joined and prints as JSON on the
 * RESULT line.
 */
namespace Gravemoths.Bench.Net;

/// <summary>The clients' side of one measured run.</summary>
public sealed class LoadResult
{
    public string Mode { get; set; } = "";
    public int Rooms { get; set; }
    public int Clients { get; set; }
    public int ReadyClients { get; set; }
    public double Seconds { get; set; }
    public double DeliveredPerSecond { get; set; }
    /// <summary>
    /// Derived from the counted sends and the room size, not from the configured rates.
    /// </summary>
    public double ExpectedPerSecond { get; set; }
    public double P50Ms { get; set; }
    public double P99Ms { get; set; }
    public double P999Ms { get; set; }
    public double CallP99Ms { get; set; }
    /// <summary>
    /// Time of one pass over a thread's clients; a high value means the load process itself adds to
    /// the latencies.
    /// </summary>
    public double ClientLoopP99Ms { get; set; }
    public long ReliableGaps { get; set; }
    public long CallsExpected { get; set; }
    public long CallsReceived { get; set; }
    public double UpBytesPerClient { get; set; }
    public double DownBytesPerClient { get; set; }
    public double UpDatagramsPerClient { get; set; }
    public double DownDatagramsPerClient { get; set; }
}
