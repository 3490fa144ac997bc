/*
 * Wraps the real server transport and stands on both sides of it: the relay polls the tap as its
 * transport, and the tap polls the inner one with itself as handler. Client packets are recorded
 * in Seen on their way to the relay, while outgoing calls pass straight through unrecorded.
 */
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Support;

/// <summary>Sits between a server transport and the relay and keeps a copy of every packet clients sent, as an eavesdropper would.</summary>
public sealed class WireTap(IServerTransport inner) : IServerTransport, IServerTransportHandler
{
    private IServerTransportHandler? _handler;

    public List<(int Connection, byte[] Packet)> Seen { get; } = [];

    public void Poll(IServerTransportHandler handler)
    {
        // Stored before the inner poll because the callbacks run during it and forward to this
        // handler.
        _handler = handler;
        inner.Poll(this);
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, TransportChannel channel) => inner.Send(connection, packet, channel);
    public void Flush() => inner.Flush();
    public void Disconnect(int connection, ReadOnlySpan<byte> reason) => inner.Disconnect(connection, reason);
    public int PendingReliable(int connection) => inner.PendingReliable(connection);
    public int RoundTripMs(int connection) => inner.RoundTripMs(connection);
    public string RemoteAddress(int connection) => inner.RemoteAddress(connection);
    public void Dispose() => inner.Dispose();

    void IServerTransportHandler.OnConnected(int connection) => _handler!.OnConnected(connection);

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // Copied and recorded before the relay handles it, so a packet that makes the relay throw
        // is still in Seen.
        Seen.Add((connection, packet.ToArray()));
        _handler!.OnData(connection, packet, channel);
    }

    void IServerTransportHandler.OnDisconnected(int connection, TransportCloseReason reason) => _handler!.OnDisconnected(connection, reason);
}
