namespace Gravemoths.Net.Transport;

/// <summary>Receives what a server transport's poll found; called on the polling thread only.</summary>
public interface IServerTransportHandler
{
    void OnConnected(int connection);

    /// <summary>The span is valid only during the call.</summary>
    void OnData(int connection, ReadOnlySpan<byte> packet, TransportChannel channel);

    void OnDisconnected(int connection, TransportCloseReason reason);
}
