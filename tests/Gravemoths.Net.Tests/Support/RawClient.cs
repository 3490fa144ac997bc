/*
 * Talks to the rig's server over a bare transport with no RoomClient in between, so the test
 * chooses the bytes that go out. The constructor registers a poller with the rig and starts
 * connecting. Callbacks arrive only while the rig steps, so step it before looking at Connected,
 * Received or Cause.
 */
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Tests.Support;

/// <summary>A connection that sends whatever bytes a test gives it and writes down what comes back: a hostile client.</summary>
public sealed class RawClient : IClientTransportHandler
{
    private readonly IClientTransport _transport;

    public RawClient(InProcessRig rig, string name)
    {
        Name = name;
        _transport = rig.Network.CreateClient();
        rig.AddPoller(() => _transport.Poll(this));
        _transport.Connect();
    }

    public string Name { get; }
    public bool Connected { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public string CauseText { get; private set; } = "";
    public List<byte[]> Received { get; } = [];

    public void Send(byte[] packet, TransportChannel channel = TransportChannel.ReliableOrdered)
    {
        _transport.Send(packet, channel);
        _transport.Flush();
    }

    /// <summary>Sends the messages framed into one packet.</summary>
    public void SendMessages(params byte[][] messages)
    {
        var packet = new PacketWriter();
        foreach (var m in messages) packet.WriteFrame(m);
        Send(packet.ToArray());
    }

    /// <summary>Types of the messages received so far, in order.</summary>
    public List<ServerMessageType> Types()
    {
        var types = new List<ServerMessageType>();
        foreach (var packet in Received)
        {
            // One packet may carry several frames, and the first byte of each is its message type.
            // ReadFrame refuses an empty frame, so index 0 exists.
            var r = new PacketReader(packet);
            while (!r.AtEnd) types.Add((ServerMessageType)r.ReadFrame(WireFormat.MaxFrameBytes)[0]);
        }
        return types;
    }

    void IClientTransportHandler.OnConnected() => Connected = true;

    /// <summary>
    /// The span cannot be stored in a list, so the bytes are copied.
    /// </summary>
    void IClientTransportHandler.OnData(ReadOnlySpan<byte> packet, TransportChannel channel) => Received.Add(packet.ToArray());

    void IClientTransportHandler.OnDisconnected(TransportCloseReason closeReason, ReadOnlySpan<byte> reason)
    {
        Connected = false;
        // Null means no disconnect has been seen; None means one came without reason bytes.
        // Otherwise the reason is a cause byte followed by text.
        Cause = DisconnectCause.None;
        if (reason.Length == 0) return;
        var r = new PacketReader(reason);
        Cause = (DisconnectCause)r.ReadByte();
        CauseText = r.ReadString(1024);
    }
}
