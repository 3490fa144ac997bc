namespace Gravemoths.Net.Transport;

/// <summary>Receives what a client transport's poll found; called on the polling thread only.</summary>
public interface IClientTransportHandler
{
    void OnConnected();

    /// <summary>The span is valid only during the call.</summary>
    void OnData(ReadOnlySpan<byte> packet, TransportChannel channel);

    /// <summary><paramref name="reason"/> is what the server sent with the disconnect, if anything.</summary>
    void OnDisconnected(TransportCloseReason closeReason, ReadOnlySpan<byte> reason);
}
