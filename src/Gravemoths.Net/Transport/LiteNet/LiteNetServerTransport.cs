/*
 * Accepts clients on one UDP port and presents each as an integer connection, which is
 * LiteNetLib's peer ID. TryStart binds the port, and the caller's loop then alternates Poll and
 * Flush. A peer passes the key check in OnConnectionRequest, enters _peers in OnPeerConnected and
 * leaves it in Disconnect or OnPeerDisconnected. _peers decides what is live: sends to an ID
 * missing from it do nothing, and events from a peer that is not the one stored under its ID are
 * ignored.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>The server end over UDP with LiteNetLib: reliable-ordered for messages, sequenced for poses.</summary>
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly LiteNetSettings _settings;
    private readonly Dictionary<int, LiteNetPeer> _peers = [];
    /// <summary>
    /// Packets that came with an accepted request and wait for OnPeerConnected. The key is the
    /// peer, not its ID, because IDs are reused.
    /// </summary>
    private readonly Dictionary<LiteNetPeer, byte[]> _firstPackets = [];
    private IServerTransportHandler? _handler;
    private byte[] _scratch = new byte[2048];
    private long _lastUpdate = Stopwatch.GetTimestamp();

    private LiteNetServerTransport(LiteNetSettings settings)
    {
        _settings = settings;
        _manager = new LiteNetManager(this);
        LiteNetChannels.Apply(_manager, settings);
    }

    /// <summary>
    /// The port really bound, which matters when port 0 was asked for.
    /// </summary>
    public int Port => _manager.LocalPort;

    public LiteNetManager Manager => _manager;

    /// <summary>Binds the UDP port; false when it is taken (another copy of the server runs).</summary>
    public static bool TryStart(IPAddress address, int port, LiteNetSettings settings, out LiteNetServerTransport transport)
    {
        transport = new LiteNetServerTransport(settings);
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6None;
        var v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
        transport._manager.IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6 || address.Equals(IPAddress.Any);
        if (transport._manager.StartInManualMode(v4, v6, port)) return true;
        // The out parameter still holds this disposed transport when the result is false, so the
        // caller must not use it.
        transport.Dispose();
        return false;
    }

    public void Poll(IServerTransportHandler handler)
    {
        // Kept after the poll: LiteNetLib raises some events (time-outs) from inside the flush.
        _handler = handler;
        _manager.PollEvents();
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        if (_peers.TryGetValue(connection, out var peer)) LiteNetChannels.Send(peer, packet, channel, ref _scratch);
    }

    public void Flush()
    {
        var now = Stopwatch.GetTimestamp();
        var elapsed = (float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        _lastUpdate = now;
        _manager.ManualUpdate(elapsed);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> reason)
    {
        // Removing the entry first makes OnPeerDisconnected ignore this peer, so the handler gets
        // no callback for a close made here. A second call finds nothing and returns.
        if (!_peers.Remove(connection, out var peer)) return;
        // The goodbye is sent once, unreliably: a peer that misses it times out instead.
        _manager.DisconnectPeer(peer, reason.ToArray());
    }

    /// <summary>
    /// Counts what is still queued for reliable ordered delivery. An unknown connection also gives
    /// 0, so 0 does not prove that the connection exists.
    /// </summary>
    public int PendingReliable(int connection) =>
        _peers.TryGetValue(connection, out var peer) ? peer.GetPacketsCountInReliableQueue(true) : 0;

    public string RemoteAddress(int connection) => _peers.TryGetValue(connection, out var peer) ? AddressKey.For(peer.Address) : "";

    public int RoundTripMs(int connection) => _peers.TryGetValue(connection, out var peer) ? peer.RoundTripTime : 0;

    public void Dispose() => _manager.Stop(true);

    /// <summary>The request holds the key and, from a client that has one ready, its first packet (it then needs no extra round trip).</summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // The key must be the first item in the request; a missing or different one is refused
        // before any peer is created.
        if (!request.Data.TryGetString(out var key) || key != _settings.ConnectionKey)
        {
            request.Reject();
            return;
        }
        // A first packet that is absent or cannot be read becomes null, and the client is still
        // accepted without it.
        var first = request.Data.AvailableBytes > 0 && request.Data.TryGetBytesWithLength(out var bytes) ? bytes : null;
        // Checked before Accept, so an oversized packet costs the client its connection: with the
        // default limit, 1024 bytes pass and 1025 are rejected.
        if (first != null && first.Length > _settings.MaxFirstPacketBytes)
        {
            request.Reject();
            return;
        }
        // If OnPeerConnected already ran inside Accept, the peer is in _peers and its packet is
        // delivered below; otherwise the packet is parked until that event.
        var peer = request.Accept();
        if (first == null || first.Length == 0 || peer == null) return;
        // Delivered right after the connection is announced, wherever LiteNetLib raises that.
        if (_peers.TryGetValue(peer.Id, out var known) && known == peer) _handler?.OnData(peer.Id, first, TransportChannel.ReliableOrdered);
        else _firstPackets[peer] = first;
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        peer.ResendFixedDelay = _settings.ServerResendFixedDelayMs;
        // Stored before the handler hears of it, so the handler can already send to or disconnect
        // this ID from OnConnected.
        _peers[peer.Id] = peer;
        _handler?.OnConnected(peer.Id);
        // The handler may have closed the connection in OnConnected, hence the second look in
        // _peers. Remove comes first in the condition, so the parked packet is let go either way.
        if (_firstPackets.Remove(peer, out var first) && _peers.TryGetValue(peer.Id, out var known) && known == peer)
            _handler?.OnData(peer.Id, first, TransportChannel.ReliableOrdered);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        // A peer lost before it was announced would otherwise leave its packet here for good.
        _firstPackets.Remove(peer);
        // Peers we closed ourselves were already forgotten; an ID may be reused, so compare the peer too.
        if (!_peers.TryGetValue(peer.Id, out var known) || known != peer) return;
        // Forgotten before the callback, so a send to this ID from inside OnDisconnected does
        // nothing.
        _peers.Remove(peer.Id);
        _handler?.OnDisconnected(peer.Id, info.Reason == DisconnectReason.Timeout ? TransportCloseReason.Timeout : TransportCloseReason.RemoteClosed);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // Packets already received from a peer that Disconnect has removed are dropped here.
        if (_peers.TryGetValue(peer.Id, out var known) && known == peer
            && LiteNetChannels.Accept(peer, reader.GetRemainingBytesSpan(), deliveryMethod, out var payload, out var channel))
            _handler?.OnData(peer.Id, payload, channel);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
