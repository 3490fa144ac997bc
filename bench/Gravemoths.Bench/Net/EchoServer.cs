/*
 * Passes itself to the transport as the handler for incoming packets, answers each on the channel
 * it came by, and flushes once per poll.
 */
using Gravemoths.Net.Transport;

namespace Gravemoths.Bench.Net;

/// <summary>Sends each packet back to whoever sent it.</summary>
internal sealed class EchoServer : IServerTransportHandler, IBenchServer
{
    private readonly IServerTransport _transport;

    public EchoServer(IServerTransport transport) => _transport = transport;

    public long Delivered { get; private set; }

    public void Poll()
    {
        _transport.Poll(this);
        _transport.Flush();
    }

    public void OnConnected(int connection) { }

    public void OnData(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // An empty packet has no type byte to test, and a join needs no answer here because
        // echoing knows no rooms; neither counts as delivered.
        if (packet.Length == 0 || packet[0] == RawFormat.Join) return;
        _transport.Send(connection, packet, channel);
        Delivered++;
    }

    public void OnDisconnected(int connection, TransportCloseReason reason) { }

    public void Dispose() { }
}
