namespace Gravemoths.Net.Transport;

/// <summary>A client's connection to one server; it can connect again after a disconnection.</summary>
public interface IClientTransport : IDisposable
{
    void Connect();

    void Poll(IClientTransportHandler handler);

    void Send(ReadOnlySpan<byte> packet, TransportChannel channel);

    void Flush();

    /// <summary>Closes the connection; no disconnect event follows.</summary>
    void Disconnect();

    int RoundTripMs { get; }

    /// <summary>A new transport of the same kind to another server (where a redirect points); null when this kind cannot make one.</summary>
    IClientTransport? CreateFor(string address) => null;

    /// <summary>
    /// Connects with <paramref name="firstPacket"/> riding in the connection request, so the server reads it
    /// as the connection's first reliable packet without waiting a round trip; false when this kind cannot
    /// (then connect with <see cref="Connect"/> and send it once connected).
    /// </summary>
    bool TryConnectWith(ReadOnlySpan<byte> firstPacket) => false;
}
