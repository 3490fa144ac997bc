using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Client;

/// <summary>
/// A room on another node: the server answers a join or create with that node's address and a ticket, and
/// the client moves there on its own, repeating the request. The game sees only the join's result; a
/// reconnect always starts again at the server it was made for.
/// </summary>
public sealed partial class RoomClient
{
    private byte[] _roomRequest = [];
    private Hop? _hop;

    private sealed class Hop(string ticket, byte[] request)
    {
        public string Ticket { get; } = ticket;
        public byte[] Request { get; } = request;
        public bool Connected { get; set; }

        /// <summary>The ticket and request rode in the connection request itself.</summary>
        public bool SentWithConnect { get; set; }
    }

    /// <summary>The transport in use: the one the client was made with, or the one to the node it was sent to.</summary>
    public IClientTransport ActiveTransport => _transport;

    /// <summary>The address of the node this client was last sent to, or null while on its own server.</summary>
    public string? RedirectedTo { get; private set; }

    /// <summary>Until the new node accepts the connection, messages wait: the ticket must be the first thing it reads.</summary>
    private bool HoldingForHop => _hop is { Connected: false };

    private void KeepRoomRequest() => _roomRequest = _message.ToArray();

    private void HandleRedirect(ref PacketReader r)
    {
        var address = r.ReadString(1024);
        var ticket = r.ReadString(Cluster.RedirectTicket.MaxTextLength);
        if (State != ClientState.Joining || _roomRequest.Length == 0) return;
        IClientTransport? next;
        try
        {
            next = _transport.CreateFor(address);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            next = null;
        }
        if (next == null)
        {
            HandleDisconnect(DisconnectCause.ConnectionFailed, $"could not follow the room service to {address}");
            return;
        }
        _transport.Disconnect();
        if (_transport != _home) _transport.Dispose();
        _transport = next;
        RedirectedTo = address;
        // A fresh server: its name table starts empty, and nothing the old one still had queued applies.
        _localNames.Clear();
        _serverNames.Clear();
        while (_inbox.TryDequeue(out var entry))
            if (entry.Buffer != null) System.Buffers.ArrayPool<byte>.Shared.Return(entry.Buffer);
        _hop = new Hop(ticket, _roomRequest);
        try
        {
            // Where the transport can, the ticket and the request go with the connection request: one round trip to the room.
            _hop.SentWithConnect = _transport.TryConnectWith(RedirectHello(_hop));
            if (!_hop.SentWithConnect) _transport.Connect();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            HandleDisconnect(DisconnectCause.ConnectionFailed, $"could not reach {address}: {e.Message}");
        }
    }

    /// <summary>The ticket and the request again, framed as one packet.</summary>
    private byte[] RedirectHello(Hop hop)
    {
        var w = BeginMessage(ClientMessageType.RedirectHello);
        w.WriteUInt16(WireFormat.Version);
        w.WriteString(hop.Ticket);
        w.WriteString(_nickName);
        var packet = new PacketWriter(512);
        packet.WriteFrame(w.WrittenSpan);
        packet.WriteFrame(hop.Request);
        _message.Clear();
        return packet.ToArray();
    }

    /// <summary>Once the new node accepts, the ticket and request go first (unless they went with the connection), then whatever was written meanwhile; false when no hop is under way.</summary>
    private bool SendRedirectHello()
    {
        if (_hop == null) return false;
        _hop.Connected = true;
        if (_hop.SentWithConnect) return true;
        var held = _reliable.ToArray();
        _reliable.Clear();
        _reliable.WriteBytes(RedirectHello(_hop));
        _reliable.WriteBytes(held);
        _sentSinceFlush = true;
        return true;
    }

    /// <summary>The new node's welcome ends the hop quietly: the client was connected all along as far as the game knows.</summary>
    private bool EndHop(ref PacketReader r)
    {
        if (_hop == null) return false;
        _hop = null;
        r.ReadUInt16();
        UserId = r.ReadString(_limits.MaxUserIdLength * 4);
        return true;
    }

    private void ReturnHome()
    {
        _hop = null;
        RedirectedTo = null;
        if (_transport == _home) return;
        _transport.Disconnect();
        _transport.Dispose();
        _transport = _home;
    }
}
