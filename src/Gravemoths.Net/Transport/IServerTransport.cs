namespace Gravemoths.Net.Transport;

/// <summary>The server's side of a transport: many connections, each with two channels.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Delivers connections, packets and disconnections that have arrived.</summary>
    void Poll(IServerTransportHandler handler);

    /// <summary>Queues a packet; it leaves at the next <see cref="Flush"/>. The bytes are copied.</summary>
    void Send(int connection, ReadOnlySpan<byte> packet, TransportChannel channel);

    /// <summary>Sends everything queued (and runs the transport's own upkeep: acks, resends, time-outs).</summary>
    void Flush();

    /// <summary>Closes a connection, telling the other side <paramref name="reason"/>. No disconnect event follows for it.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> reason);

    /// <summary>Reliable packets not yet taken by the other side; grows when a client stops reading.</summary>
    int PendingReliable(int connection);

    int RoundTripMs(int connection);

    /// <summary>Where a connection comes from (its IP address), for limits per address; empty when unknown.</summary>
    string RemoteAddress(int connection) => "";
}
