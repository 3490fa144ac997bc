/*
 * Holds one outgoing UDP connection, driven by the caller's loop: after either connect method,
 * Poll takes in events and Flush sends and runs LiteNetLib's timers. LiteNetLib answers through
 * the explicit listener methods, which pass events to the handler last given to Poll. Those
 * methods compare the event's peer with _peer, so clearing or replacing _peer silences an old
 * connection. The manager keeps running after Disconnect, so the same instance can connect again.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>A client's UDP connection to a server with LiteNetLib.</summary>
public sealed class LiteNetClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly LiteNetManager _manager;
    private readonly LiteNetSettings _settings;
    private readonly string _host;
    private readonly int _port;
    /// <summary>
    /// Set as soon as a connection attempt starts, so non-null does not yet mean connected.
    /// </summary>
    private LiteNetPeer? _peer;
    private IClientTransportHandler? _handler;
    /// <summary>
    /// Passed by ref to LiteNetChannels.Send, which can therefore put another array in its place.
    /// </summary>
    private byte[] _scratch = new byte[2048];
    private long _lastUpdate = Stopwatch.GetTimestamp();

    public LiteNetClientTransport(string host, int port, LiteNetSettings? settings = null)
    {
        _host = host;
        _port = port;
        _settings = settings ?? new LiteNetSettings();
        _manager = new LiteNetManager(this);
        LiteNetChannels.Apply(_manager, _settings);
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public LiteNetManager Manager => _manager;

    /// <summary>Another UDP server at HOST:PORT (an IPv6 host in brackets), with these settings; null for an address that is not one.</summary>
    public IClientTransport? CreateFor(string address)
    {
        // Splitting at the last colon keeps an IPv6 host whole: "[::1]:7777" gives host "::1" and
        // port 7777.
        var colon = address.LastIndexOf(':');
        // A colon at -1 is missing and at 0 leaves no host. NumberStyles.None takes digits only,
        // so "+80" and " 80" are refused.
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535) return null;
        var host = address[..colon].Trim('[', ']');
        return host.Length == 0 ? null : new LiteNetClientTransport(host, port, _settings);
    }

    public bool TryConnectWith(ReadOnlySpan<byte> firstPacket)
    {
        // Any earlier peer is dropped first, so its late events no longer match _peer.
        Disconnect();
        // Port 0 lets the system choose the local port.
        if (!_manager.IsRunning && !_manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
            throw new SocketException((int)SocketError.AddressNotAvailable);
        var data = new LiteNetLib.Utils.NetDataWriter();
        // The server reads the key first and then the length-prefixed packet, so this order must
        // match its OnConnectionRequest. An empty packet is written as length 0, which the server
        // treats as none.
        data.Put(_settings.ConnectionKey);
        data.PutBytesWithLength(firstPacket.ToArray());
        _peer = _manager.Connect(_host, _port, data);
        if (_peer == null) throw new SocketException((int)SocketError.HostNotFound);
        // True only means that the request is under way; a refusal or time-out arrives later
        // through OnDisconnected.
        return true;
    }

    public void Connect()
    {
        Disconnect();
        if (!_manager.IsRunning && !_manager.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0))
            throw new SocketException((int)SocketError.AddressNotAvailable);
        // The request holds the key alone, so the server finds no first packet in it.
        _peer = _manager.Connect(_host, _port, _settings.ConnectionKey);
        if (_peer == null) throw new SocketException((int)SocketError.HostNotFound);
    }

    public void Poll(IClientTransportHandler handler)
    {
        if (!_manager.IsRunning) return;
        // Kept after the poll: LiteNetLib raises some events (time-outs) from inside the flush.
        _handler = handler;
        _manager.PollEvents();
    }

    public void Send(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // A packet sent while still connecting, or after the connection is lost, is dropped
        // without an error.
        if (_peer != null && _peer.ConnectionState == ConnectionState.Connected) LiteNetChannels.Send(_peer, packet, channel, ref _scratch);
    }

    public void Flush()
    {
        if (!_manager.IsRunning) return;
        var now = Stopwatch.GetTimestamp();
        // ManualUpdate wants the milliseconds since the last update, from which it runs resends,
        // pings and time-outs.
        var elapsed = (float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds;
        _lastUpdate = now;
        _manager.ManualUpdate(elapsed);
    }

    public void Disconnect()
    {
        var peer = _peer;
        // Cleared before the peer is closed, so the resulting event fails the peer check and the
        // handler is not told of a close its own side asked for.
        _peer = null;
        if (peer == null) return;
        _manager.DisconnectPeer(peer);
        // Sends the goodbye now rather than at the next flush, which may never come.
        _manager.ManualUpdate(0);
    }

    public void Dispose()
    {
        Disconnect();
        _manager.Stop(true);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (peer == _peer) _handler?.OnConnected();
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        // Cleared before the handler runs: a handler that reconnects from OnDisconnected sets a
        // new _peer, which clearing afterwards would wipe out.
        _peer = null;
        // Failures to get a connection at all become ConnectFailed, including a server that
        // rejects the key; whatever is not listed counts as closed by the other side.
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected or DisconnectReason.HostUnreachable
                or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost or DisconnectReason.InvalidProtocol => TransportCloseReason.ConnectFailed,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.LocalClosed,
            _ => TransportCloseReason.RemoteClosed,
        };
        // The span looks into the reader's buffer, so a handler that keeps the reason must copy
        // it.
        var data = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
        _handler?.OnDisconnected(reason, data);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer == _peer && LiteNetChannels.Accept(peer, reader.GetRemainingBytesSpan(), deliveryMethod, out var payload, out var channel))
            _handler?.OnData(payload, channel);
    }

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }
}
