using Gravemoths.Net.Transport;

namespace Gravemoths.Bench.Props;

/// <summary>A client transport that counts what arrives (payload bytes and packets) and passes it on.</summary>
public sealed class CountingTransport(IClientTransport inner) : IClientTransport, IClientTransportHandler
{
    private IClientTransportHandler? handler;
    public long BytesDown, PacketsDown;

    public void Connect() => inner.Connect();

    public void Poll(IClientTransportHandler h)
    {
        handler = h;
        inner.Poll(this);
    }

    public void Send(ReadOnlySpan<byte> packet, TransportChannel channel) => inner.Send(packet, channel);
    public void Flush() => inner.Flush();
    public void Disconnect() => inner.Disconnect();
    public int RoundTripMs => inner.RoundTripMs;
    public void Dispose() => inner.Dispose();

    public void OnConnected() => handler!.OnConnected();

    public void OnData(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        BytesDown += packet.Length;
        PacketsDown++;
        handler!.OnData(packet, channel);
    }

    public void OnDisconnected(TransportCloseReason closeReason, ReadOnlySpan<byte> reason) => handler!.OnDisconnected(closeReason, reason);
}
