/*
 * Wraps another server transport and records, in microseconds, how long each Poll and each Flush
 * takes. The handler runs inside the inner Poll, so its work, including any sends it makes, counts
 * as poll time. Everything else is passed on untimed, and disposing the wrapper disposes the inner
 * transport.
 */
using System.Diagnostics;
using Gravemoths.Net.Transport;

namespace Gravemoths.Bench.Net;

/// <summary>Times the two halves of the transport inside each poll: receiving (with the handling it triggers) and the flush.</summary>
internal sealed class TimedServerTransport(IServerTransport inner) : IServerTransport
{
    public LatencyHistogram PollTimes { get; } = new();
    public LatencyHistogram FlushTimes { get; } = new();

    public void Poll(IServerTransportHandler handler)
    {
        var start = Stopwatch.GetTimestamp();
        inner.Poll(handler);
        // Added only after the inner call returns, so a poll that throws leaves no sample.
        PollTimes.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    }

    public void Flush()
    {
        var start = Stopwatch.GetTimestamp();
        inner.Flush();
        FlushTimes.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, TransportChannel channel) => inner.Send(connection, packet, channel);

    public void Disconnect(int connection, ReadOnlySpan<byte> reason) => inner.Disconnect(connection, reason);

    public int PendingReliable(int connection) => inner.PendingReliable(connection);

    public int RoundTripMs(int connection) => inner.RoundTripMs(connection);

    public string RemoteAddress(int connection) => inner.RemoteAddress(connection);

    public void Dispose() => inner.Dispose();
}
