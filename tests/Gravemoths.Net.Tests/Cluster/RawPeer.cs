/*
 * Drives a client transport by hand: Send frames prepared messages into one packet, and Poll makes
 * the transport call back into this object, which fills Messages and the closing state. Nothing
 * arrives unless the test keeps calling Poll.
 */
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Cluster;

/// <summary>A bare connection that sends hand-made messages and writes down what comes back.</summary>
public sealed class RawPeer(IClientTransport transport) : IClientTransportHandler
{
    public bool Connected { get; private set; }
    /// <summary>
    /// Null until the connection closes, so a close without a cause (None) can be told from no
    /// close at all.
    /// </summary>
    public DisconnectCause? Closed { get; private set; }
    public string ClosedText { get; private set; } = "";
    public List<byte[]> Messages { get; } = [];

    public void Connect() => transport.Connect();

    public void Poll() => transport.Poll(this);

    public void Send(params byte[][] messages)
    {
        var packet = new PacketWriter();
        foreach (var m in messages) packet.WriteFrame(m);
        transport.Send(packet.WrittenSpan, TransportChannel.ReliableOrdered);
        transport.Flush();
    }

    public static byte[] Message(ClientMessageType type, Action<PacketWriter> body)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)type);
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// The first byte of a message is its type.
    /// </summary>
    public IEnumerable<byte[]> Of(ServerMessageType type) => Messages.Where(m => m[0] == (byte)type);

    void IClientTransportHandler.OnConnected() => Connected = true;

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // One packet may hold several frames. A span cannot be kept in a list, so each is stored
        // as an array.
        var r = new PacketReader(packet);
        while (!r.AtEnd) Messages.Add(r.ReadFrame(1 << 16).ToArray());
    }

    void IClientTransportHandler.OnDisconnected(TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        Connected = false;
        if (data.Length == 0)
        {
            Closed = DisconnectCause.None;
            return;
        }
        var r = new PacketReader(data);
        Closed = (DisconnectCause)r.ReadByte();
        ClosedText = r.ReadString(1024);
    }
}
