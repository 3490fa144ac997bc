/*
 * Runs a real RelayServer on the given transport and passes polling and its counters through to
 * the bench. The relay has its connection and room limits raised to 10,000, so many clients and
 * rooms on one address fit, and it is disposed together with this wrapper.
 */
using Gravemoths.Net.Server;
using Gravemoths.Net.Transport;

namespace Gravemoths.Bench.Net;

internal sealed class RelayBenchServer : IBenchServer
{
    private readonly RelayServer _relay;

    public RelayBenchServer(IServerTransport transport, int flushMs) =>
        _relay = new RelayServer(transport, Gravemoths.Net.Time.SystemClock.Instance, new RelayServerOptions
        {
            MaxConnections = 10_000,
            // Every bench client connects from loopback.
            MaxConnectionsPerAddress = 10_000,
            MaxRoomsPerAddress = 10_000,
            MaxRooms = 10_000,
            FlushIntervalMs = flushMs,
            Log = null,
        });

    public long Delivered => _relay.DeliveredMessages;

    public void Poll() => _relay.Poll();

    public (long All, long Crowded) Flushes => (_relay.Flushes, _relay.CrowdedFlushes);

    public void Dispose() => _relay.Dispose();
}
