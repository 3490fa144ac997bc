namespace Gravemoths.Bench.Net;

/// <summary>One simulated player: connects, joins its room, sends poses and calls on schedule, measures what arrives.</summary>
internal interface ILoadClient : IDisposable
{
    bool Ready { get; }

    /// <summary>Sends what is due, polls, and records into <paramref name="stats"/>: totals always, latencies only while measuring.</summary>
    void Tick(double nowUs, bool sending, bool measuring, LoadStats? stats);

    (long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived) Traffic { get; }
}
