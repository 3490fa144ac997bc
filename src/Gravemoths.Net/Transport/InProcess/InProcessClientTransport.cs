/*
 * Plays the client end by exchanging packets with the server's inbox, each stamped with the time
 * it falls due. Connecting makes a fresh link, the state both ends share; sending only fills that
 * link's outbox, and Flush gives the packets their delivery times and hands them over. The handler
 * is called from Poll alone, which takes out what is due by the network's clock and then checks
 * for silence. The owner therefore has to keep calling both Poll and Flush. A null _link means
 * there is neither a connection nor an attempt.
 */
namespace Gravemoths.Net.Transport.InProcess;

/// <summary>The client end of an <see cref="InProcessNetwork"/>.</summary>
public sealed class InProcessClientTransport : IClientTransport
{
    private readonly InProcessNetwork _network;
    private readonly string _address;
    /// <summary>
    /// Sorted by due time, then by a network-wide counter, so packets due in the same millisecond
    /// come out in the order they were queued.
    /// </summary>
    private readonly PriorityQueue<InProcessPacket, (long At, long Order)> _inbox = new();
    private InProcessLink? _link;
    private bool _connectFailed;

    internal InProcessClientTransport(InProcessNetwork network, string address, string from)
    {
        _network = network;
        _address = address;
        From = from;
    }

    /// <summary>The address this client appears to connect from.</summary>
    public string From { get; }

    public int RoundTripMs => _link?.RoundTripAtClient ?? 0;

    internal void Enqueue(InProcessPacket packet, long at) => _inbox.Enqueue(packet, (at, _network.NextOrder()));

    public IClientTransport CreateFor(string address) => _network.CreateClient(address, From);

    public void Connect() => Connect([]);

    public bool TryConnectWith(ReadOnlySpan<byte> firstPacket)
    {
        Connect(firstPacket.ToArray());
        return true;
    }

    private void Connect(byte[] firstPacket)
    {
        // Ends an earlier link first, flushing its outbox and sending its Close. What that link
        // still has in the inbox is skipped by Poll, because its packets carry the old link.
        Disconnect();
        var server = _network.FindServer(_address);
        var now = _network.Clock.NowMs;
        // The last ping is set one interval back so that the first Flush pings at once: at 1000
        // with a 500 ms interval it becomes 500, and 1000 - 500 >= 500.
        var link = new InProcessLink(_network.NextLinkId(), server, this) { ClientLastHeard = now, ServerLastHeard = now, ClientLastSent = now, ClientLastPing = now - _network.Settings.PingIntervalMs };
        _link = link;
        if (server == null)
        {
            // Only noted here; the next Poll reports it, so the handler is not called from inside
            // Connect.
            _connectFailed = true;
            return;
        }
        var at = _network.DeliveryTime(true, 0);
        // Sets the floor for later reliable packets, so none of them reaches the server before the
        // Connect does.
        link.LastReliableToServer = at;
        server.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Connect, Data = firstPacket, Channel = TransportChannel.ReliableOrdered }, at);
    }

    public void Poll(IClientTransportHandler handler)
    {
        var now = _network.Clock.NowMs;
        if (_connectFailed)
        {
            _connectFailed = false;
            _link = null;
            handler.OnDisconnected(TransportCloseReason.ConnectFailed, default);
            return;
        }
        while (_inbox.TryPeek(out var packet, out var when) && when.At <= now)
        {
            _inbox.Dequeue();
            var link = packet.Link;
            // Comes before the stale-link check, so the server's count of unread packets also
            // falls for packets that are then thrown away.
            if (packet.Kind == InProcessPacketKind.Data && packet.Channel == TransportChannel.ReliableOrdered) link.PendingToClient--;
            if (link != _link || link.ClientClosed) continue;
            link.ClientLastHeard = now;
            switch (packet.Kind)
            {
                case InProcessPacketKind.Accept:
                    handler.OnConnected();
                    break;
                case InProcessPacketKind.Data:
                    if (packet.Channel == TransportChannel.UnreliableSequenced)
                    {
                        // Sequences start at 1 and the last seen at 0, so the first packet passes.
                        // If 4 came before 3, then 3 is dropped here.
                        if (packet.Sequence <= link.LastUnreliableAtClient) break;
                        link.LastUnreliableAtClient = packet.Sequence;
                    }
                    handler.OnData(packet.Data, packet.Channel);
                    break;
                case InProcessPacketKind.Close:
                    link.ClientClosed = true;
                    _link = null;
                    handler.OnDisconnected(TransportCloseReason.RemoteClosed, packet.Data);
                    return;
                case InProcessPacketKind.Ping:
                    link.Server?.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Pong, Stamp = packet.Stamp }, _network.DeliveryTime(false, 0));
                    break;
                case InProcessPacketKind.Pong:
                    link.RoundTripAtClient = (int)(now - packet.Stamp);
                    break;
            }
            // The handler may have disconnected during the callback. If it connected again
            // instead, the loop goes on and the check above skips the old link's packets.
            if (_link == null) return;
        }
        // Silence counts from Connect, so an unanswered attempt ends here too. With a 2000 ms
        // limit, 2000 ms of silence still passes and 2001 does not. Accepted, set by the server
        // when it reads the Connect, decides which reason is given.
        if (_link != null && now - _link.ClientLastHeard > _network.Settings.DisconnectTimeoutMs)
        {
            var accepted = _link.Accepted;
            _link.ClientClosed = true;
            _link = null;
            handler.OnDisconnected(accepted ? TransportCloseReason.Timeout : TransportCloseReason.ConnectFailed, default);
        }
    }

    public void Send(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        if (_link == null || _link.ClientClosed) return;
        // Numbered before any loss is drawn, so a lost packet merely leaves a gap for the
        // receiver. Reliable packets carry 0, which is not checked.
        var sequence = channel == TransportChannel.UnreliableSequenced ? ++_link.NextUnreliableToServer : 0;
        _link.ClientOutbox.Add(new InProcessPacket { Link = _link, Kind = InProcessPacketKind.Data, Channel = channel, Data = packet.ToArray(), Sequence = sequence });
    }

    public void Flush()
    {
        var link = _link;
        if (link == null || link.Server == null) return;
        var now = _network.Clock.NowMs;
        foreach (var packet in link.ClientOutbox)
        {
            var reliable = packet.Channel == TransportChannel.ReliableOrdered;
            if (!reliable && _network.Lose(packet.Channel)) continue;
            // A reliable packet is held to the previous one's time: if that is due at 130 and this
            // one draws 120, it gets 130 and the queue order keeps it behind.
            var at = _network.DeliveryTime(reliable, link.LastReliableToServer);
            if (reliable) link.LastReliableToServer = at;
            link.Server.Enqueue(packet, at);
            link.ClientLastSent = now;
        }
        link.ClientOutbox.Clear();
        // Pings go out on a fixed interval whatever else is sent: they keep the link alive and measure its round trip.
        if (now - link.ClientLastPing >= _network.Settings.PingIntervalMs)
        {
            link.ClientLastPing = now;
            link.Server.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Ping, Stamp = now }, _network.DeliveryTime(false, 0));
        }
    }

    public void Disconnect()
    {
        var link = _link;
        if (link == null) return;
        // Must run while _link is still set, since Flush reads it; otherwise packets sent just
        // before disconnecting would be lost.
        Flush();
        _link = null;
        link.ClientClosed = true;
        if (link.Server == null) return;
        var at = _network.DeliveryTime(true, link.LastReliableToServer);
        link.Server.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Close }, at);
    }

    /// <summary>Drops off the network without a word, as a crashed or unplugged device would.</summary>
    public void Vanish()
    {
        // No Close is queued and the server's side of the link stays open, so the server learns of
        // it only when its own time-out runs out.
        if (_link != null) _link.ClientClosed = true;
        _link = null;
        _inbox.Clear();
    }

    public void Dispose() => Disconnect();
}
