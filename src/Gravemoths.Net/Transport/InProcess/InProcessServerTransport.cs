/*
 * Plays the server end for many clients, keeping each open link in _links under the ID the handler
 * knows as its connection. Poll takes due packets from one inbox shared by all clients, opens and
 * closes links as they ask, and then drops those silent for too long. Send only fills a link's
 * outbox; Flush gives the packets delivery times, puts them in the client's inbox and pings idle
 * links. A link leaves _links whenever it closes, and later calls with its ID do nothing or return
 * zero or an empty string.
 */
namespace Gravemoths.Net.Transport.InProcess;

/// <summary>The server end of an <see cref="InProcessNetwork"/>.</summary>
public sealed class InProcessServerTransport : IServerTransport
{
    private readonly InProcessNetwork _network;
    private readonly PriorityQueue<InProcessPacket, (long At, long Order)> _inbox = new();
    private readonly Dictionary<int, InProcessLink> _links = [];
    /// <summary>
    /// Filled and emptied within one Poll; kept as a field so the list is reused.
    /// </summary>
    private readonly List<InProcessLink> _expired = [];
    private bool _disposed;

    internal InProcessServerTransport(InProcessNetwork network, string address)
    {
        _network = network;
        Address = address;
    }

    public string Address { get; }

    public int ConnectionCount => _links.Count;

    internal void Enqueue(InProcessPacket packet, long at) => _inbox.Enqueue(packet, (at, _network.NextOrder()));

    public void Poll(IServerTransportHandler handler)
    {
        if (_disposed) return;
        var now = _network.Clock.NowMs;
        while (_inbox.TryPeek(out var packet, out var when) && when.At <= now)
        {
            _inbox.Dequeue();
            var link = packet.Link;
            // Packets still in flight when the server closed the link end here, which is why no
            // disconnect event follows a Disconnect.
            if (link.ServerClosed) continue;
            link.ServerLastHeard = now;
            switch (packet.Kind)
            {
                case InProcessPacketKind.Connect:
                    link.Accepted = true;
                    // Registered before OnConnected, so the handler can already send to the
                    // connection, ask its address or close it.
                    _links[link.Id] = link;
                    link.ServerLastSent = now;
                    link.Client.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Accept }, _network.DeliveryTime(true, link.LastReliableToClient));
                    handler.OnConnected(link.Id);
                    // A first packet sent along with the request is delivered as reliable data,
                    // unless the handler has just refused the connection. A plain Connect carries
                    // no bytes and gives no OnData.
                    if (packet.Data.Length > 0 && !link.ServerClosed) handler.OnData(link.Id, packet.Data, TransportChannel.ReliableOrdered);
                    break;
                case InProcessPacketKind.Data:
                    if (packet.Channel == TransportChannel.UnreliableSequenced)
                    {
                        if (packet.Sequence <= link.LastUnreliableAtServer) break;
                        link.LastUnreliableAtServer = packet.Sequence;
                    }
                    handler.OnData(link.Id, packet.Data, packet.Channel);
                    break;
                case InProcessPacketKind.Close:
                    link.ServerClosed = true;
                    // Removed before the handler is told, so inside OnDisconnected the ID is
                    // already unknown and RemoteAddress returns an empty string.
                    _links.Remove(link.Id);
                    handler.OnDisconnected(link.Id, TransportCloseReason.RemoteClosed);
                    break;
                case InProcessPacketKind.Ping:
                    link.Client.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Pong, Stamp = packet.Stamp }, _network.DeliveryTime(false, 0));
                    break;
                case InProcessPacketKind.Pong:
                    // Runs from the Flush that stamped the ping to the Poll that reads the pong,
                    // so waiting for either side's Poll is included: stamped at 1000 and read at
                    // 1080 gives 80.
                    link.RoundTripAtServer = (int)(now - packet.Stamp);
                    break;
            }
        }

        var timeout = _network.Settings.DisconnectTimeoutMs;
        // Checked after the inbox is drained, so a packet that was already due counts as a sign of
        // life. Expired links are collected first, so that removals and handler calls happen
        // outside this enumeration.
        foreach (var link in _links.Values)
            if (now - link.ServerLastHeard > timeout) _expired.Add(link);
        foreach (var link in _expired)
        {
            link.ServerClosed = true;
            _links.Remove(link.Id);
            handler.OnDisconnected(link.Id, TransportCloseReason.Timeout);
        }
        _expired.Clear();
    }

    public void Send(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // A connection that has closed is ignored without an error, so callers need not check
        // first.
        if (!_links.TryGetValue(connection, out var link)) return;
        var sequence = channel == TransportChannel.UnreliableSequenced ? ++link.NextUnreliableToClient : 0;
        link.ServerOutbox.Add(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Data, Channel = channel, Data = packet.ToArray(), Sequence = sequence });
    }

    public void Flush()
    {
        if (_disposed) return;
        var now = _network.Clock.NowMs;
        foreach (var link in _links.Values) FlushLink(link, now);
    }

    private void FlushLink(InProcessLink link, long now)
    {
        foreach (var packet in link.ServerOutbox)
        {
            var reliable = packet.Channel == TransportChannel.ReliableOrdered;
            // A lost packet does not touch ServerLastSent, so it does not put off the next ping.
            if (!reliable && _network.Lose(packet.Channel)) continue;
            var at = _network.DeliveryTime(reliable, link.LastReliableToClient);
            if (reliable)
            {
                link.LastReliableToClient = at;
                // Paired with the decrement in the client's Poll: the count grows for as long as
                // the client does not poll.
                link.PendingToClient++;
            }
            link.Client.Enqueue(packet, at);
            link.ServerLastSent = now;
        }
        link.ServerOutbox.Clear();
        // Unlike the client's pings, these go out only when nothing else was sent for an interval,
        // so a busy link gets no new round trip measured here.
        if (now - link.ServerLastSent >= _network.Settings.PingIntervalMs)
        {
            link.ServerLastSent = now;
            link.Client.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Ping, Stamp = now }, _network.DeliveryTime(false, 0));
        }
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> reason)
    {
        if (!_links.Remove(connection, out var link)) return;
        // Packets queued before the call still go out, and the Close takes a due time no earlier
        // than the last reliable one, so the client reads those before the reason.
        FlushLink(link, _network.Clock.NowMs);
        link.ServerClosed = true;
        var at = _network.DeliveryTime(true, link.LastReliableToClient);
        link.LastReliableToClient = at;
        link.Client.Enqueue(new InProcessPacket { Link = link, Kind = InProcessPacketKind.Close, Data = reason.ToArray() }, at);
    }

    /// <summary>
    /// Adds the reliable packets flushed but not yet polled to whatever waits in the outbox: 3
    /// flushed and 2 waiting give 5.
    /// </summary>
    public int PendingReliable(int connection) =>
        _links.TryGetValue(connection, out var link) ? link.PendingToClient + link.ServerOutbox.Count : 0;

    public string RemoteAddress(int connection) => _links.TryGetValue(connection, out var link) ? link.Client.From : "";

    public int RoundTripMs(int connection) => _links.TryGetValue(connection, out var link) ? link.RoundTripAtServer : 0;

    /// <summary>Stops at once without telling anyone, as a killed process would: clients notice by time-out.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var link in _links.Values) link.ServerClosed = true;
        _links.Clear();
        _inbox.Clear();
        // Frees the address: a client connecting to it now fails at its next Poll, and
        // CreateServer may use it again.
        _network.RemoveServer(this);
    }
}
