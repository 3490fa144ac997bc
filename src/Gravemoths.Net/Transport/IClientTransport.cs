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
}
