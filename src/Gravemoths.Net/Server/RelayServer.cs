using Gravemoths.Net.Protocol;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Server;

/// <summary>
/// The room service's server: holds rooms, stamps senders, orders and forwards. Single-threaded:
/// everything happens inside <see cref="Poll"/>, on whichever thread calls it.
/// </summary>
public sealed partial class RelayServer : IServerTransportHandler, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly IClock _clock;
    private readonly RelayServerOptions _options;
    private readonly NetLimits _limits;
    private readonly IIdentityStore _identities;
    private readonly FileIdentityStore? _ownIdentities;
    private readonly Dictionary<int, ServerSession> _sessions = [];
    private readonly Dictionary<string, ServerSession> _sessionsByUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly PacketWriter _scratch = new(2048);
    private readonly PacketWriter _scratch2 = new(256);
    private readonly List<ServerSession> _doomed = [];
    private readonly List<ServerSession> _slow = [];
    private readonly Dictionary<string, int> _connectionsByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _roomsByAddress = new(StringComparer.Ordinal);
    /// <summary>When each listed room name was last closed, kept across the rooms that bear it (at most one entry per listed name).</summary>
    private readonly Dictionary<string, long> _listedClosedAtMs = new(StringComparer.Ordinal);
    private long _bufferedBytesTotal;
    private long _lastPollMs;
    private long _churnWindowStartMs;
    private int _churnLines;
    private int _churnHeld;
    private readonly List<int> _ids = [];
    private readonly HashSet<int> _idSet = [];
    private readonly List<ServerRoom> _emptyRooms = [];
    private const int HousekeepingMs = 100;
    private long _lastHousekeepingMs;
    private bool _roomsChanged = true;
    private volatile IReadOnlyList<RoomSummary> _roomSnapshot = [];
    private volatile IReadOnlyCollection<string> _playingSnapshot = [];
    private bool _disposed;

    public RelayServer(IServerTransport transport, IClock clock, RelayServerOptions? options = null)
    {
        _transport = transport;
        _clock = clock;
        _options = options ?? new RelayServerOptions();
        _limits = _options.Limits;
        _lastPollMs = clock.NowMs;
        SeedNames();
        if (_options.IdentityStore != null) _identities = _options.IdentityStore;
        else _identities = _ownIdentities = new FileIdentityStore(null, _options.MaxIdentities);
    }

    public RelayServerOptions Options => _options;

    public int ConnectionCount => _sessions.Count;

    public int RoomCount => _rooms.Count;

    /// <summary>Relayed messages (calls, creations, poses) counted per receiver; for the bench.</summary>
    public long DeliveredMessages { get; private set; }

    /// <summary>Connection batches sent, and those sent in polls that sent 100 or more (the stagger lost); for the bench.</summary>
    public long Flushes { get; private set; }

    /// <inheritdoc cref="Flushes"/>
    public long CrowdedFlushes { get; private set; }

    /// <summary>
    /// False once the relay has not been polled for <paramref name="withinMs"/> (its thread stuck or dead):
    /// what the health check reports. Readable from any thread.
    /// </summary>
    public bool IsPolling(long withinMs = 2000) => _clock.NowMs - Interlocked.Read(ref _lastPollMs) <= withinMs;

    /// <summary>The rooms as of the last poll; readable from any thread.</summary>
    public IReadOnlyList<RoomSummary> Rooms => _roomSnapshot;

    /// <summary>The user IDs in any room as of the last poll that changed the rooms (safe from any thread).</summary>
    public IReadOnlyCollection<string> PlayingUserIds => _playingSnapshot;

    /// <summary>
    /// Receives everything that arrived and acts on it, then sends the batches of the connections whose
    /// flush window is over. Meant to be called often (every millisecond or so); a caller that polls less
    /// often simply flushes every connection each time.
    /// </summary>
    public void Poll()
    {
        if (_disposed) return;
        Interlocked.Exchange(ref _lastPollMs, _clock.NowMs);
        _transport.Poll(this);
        AdvanceHandshakes();
        var now = _clock.NowMs;
        if (now - _lastHousekeepingMs >= HousekeepingMs)
        {
            _lastHousekeepingMs = now;
            Housekeeping(now);
        }
        ClusterPoll(now);
        if (_roomsChanged) PublishRooms();
        FlushDue(now);
    }

    private void FlushDue(long now)
    {
        var window = _options.FlushIntervalMs;
        var flushed = 0;
        foreach (var session in _sessions.Values)
        {
            // Our own queue is capped: a receiver it overflowed for cannot keep up and goes, alone.
            if (session.Reliable.Overflowed || session.ReplayOut?.Overflowed == true) _slow.Add(session);
            if (now < session.NextFlushMs) continue;
            flushed++;
            FlushSession(session);
            // Windows missed in a long poll are skipped, not restarted from now: each connection keeps its
            // phase, so the stagger survives and the late ones do not all land in the same poll ever after.
            session.NextFlushMs += window;
            if (session.NextFlushMs <= now) session.NextFlushMs += ((now - session.NextFlushMs) / window + 1) * window;
        }
        foreach (var session in _slow) Kick(session, DisconnectCause.SlowConsumer, "not reading: outgoing queue over its limit");
        _slow.Clear();
        _transport.Flush();
        Flushes += flushed;
        if (flushed >= 100) CrowdedFlushes += flushed;
    }

    private void FlushSession(ServerSession session)
    {
        if (session.ReplayOut is { } replay)
        {
            PumpReplay(session);
            if (!replay.IsEmpty) replay.SendTo(_transport, session.Connection, TransportChannel.ReliableOrdered);
        }
        if (!session.Replaying && !session.Reliable.IsEmpty) session.Reliable.SendTo(_transport, session.Connection, TransportChannel.ReliableOrdered);
        if (!session.Unreliable.IsEmpty) session.Unreliable.SendTo(_transport, session.Connection, TransportChannel.UnreliableSequenced);
    }

    private void Housekeeping(long now)
    {
        foreach (var session in _sessions.Values)
            if (!session.Welcomed && now - session.ConnectedAtMs > _options.HandshakeTimeoutMs) _doomed.Add(session);
        foreach (var session in _doomed) Kick(session, DisconnectCause.HandshakeTimeout, "no hello in time");
        _doomed.Clear();

        foreach (var session in _sessions.Values)
            if (_transport.PendingReliable(session.Connection) > _options.MaxPendingReliable) _doomed.Add(session);
        foreach (var session in _doomed) Kick(session, DisconnectCause.SlowConsumer, "not reading: outgoing queue over its limit");
        _doomed.Clear();

        foreach (var room in _rooms.Values)
        {
            if (room.ReopenAtMs >= 0 && now >= room.ReopenAtMs)
            {
                SetRoomOpen(room, true);
                LogThrottled($"room reopened: {room.Name} (its closed time is over)");
            }
            if (room.Players.Count == 0 && room.EmptySinceMs >= 0 && now - room.EmptySinceMs >= room.EmptyLifetimeMs) _emptyRooms.Add(room);
        }
        foreach (var room in _emptyRooms) RemoveRoom(room, "empty-room lifetime over");
        _emptyRooms.Clear();
    }

    private void PublishRooms()
    {
        _roomsChanged = false;
        var list = new List<RoomSummary>(_rooms.Count);
        foreach (var room in _rooms.Values)
            if (room.IsVisible) list.Add(new RoomSummary(room.Name, room.Players.Count, room.MaxPlayers, room.IsOpen, room.MasterActor));
        _roomSnapshot = list;
        var playing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in _rooms.Values)
            foreach (var player in room.Players) playing.Add(player.UserId);
        _playingSnapshot = playing;
        ClusterRoomsChanged();
    }

    void IServerTransportHandler.OnConnected(int connection)
    {
        if (_sessions.Count >= _options.MaxConnections)
        {
            _transport.Disconnect(connection, EncodeReason(DisconnectCause.ServerFull, "server full"));
            return;
        }
        var address = _transport.RemoteAddress(connection);
        if (address.Length > 0 && _connectionsByAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
        {
            LogThrottled($"refused a connection from {address}: {_options.MaxConnectionsPerAddress} already");
            _transport.Disconnect(connection, EncodeReason(DisconnectCause.ServerFull, "too many connections from your address"));
            return;
        }
        if (address.Length > 0) _connectionsByAddress[address] = _connectionsByAddress.GetValueOrDefault(address) + 1;
        _sessions[connection] = new ServerSession(connection, _clock.NowMs, _options) { Address = address };
    }

    void IServerTransportHandler.OnDisconnected(int connection, TransportCloseReason reason)
    {
        if (!_sessions.Remove(connection, out var session)) return;
        session.Closing = true;
        ForgetAddress(session);
        ReleaseNames(session);
        if (session.UserId.Length > 0 && _sessionsByUser.TryGetValue(session.UserId, out var bound) && bound == session) _sessionsByUser.Remove(session.UserId);
        if (session.Room != null)
        {
            Log($"{session} lost ({reason})");
            RemoveFromRoom(session);
        }
    }

    void IServerTransportHandler.OnData(int connection, ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        if (!_sessions.TryGetValue(connection, out var session) || session.Closing) return;
        if (packet.Length > _limits.MaxPacketBytes)
        {
            Kick(session, DisconnectCause.MessageTooLarge, "message too large");
            return;
        }
        try
        {
            var reader = new PacketReader(packet);
            if (reader.AtEnd) throw new ProtocolException("empty packet");
            while (!reader.AtEnd && !session.Closing)
                HandleMessage(session, reader.ReadFrame(_limits.MaxMessageBytes), channel);
        }
        catch (ProtocolException e)
        {
            Kick(session, e.TooLarge ? DisconnectCause.MessageTooLarge : DisconnectCause.ProtocolError, e.TooLarge ? "message too large: " + e.Message : e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of ours must cost only the connection that triggered it, never the server.
            Log($"error handling {session}: {e.GetType().Name}: {e.Message}");
            Kick(session, DisconnectCause.ProtocolError, "server could not handle the message");
        }
    }

    private void HandleMessage(ServerSession session, ReadOnlySpan<byte> message, TransportChannel channel)
    {
        var reader = new PacketReader(message);
        var type = (ClientMessageType)reader.ReadByte();
        if (!session.Welcomed && type is not (ClientMessageType.Hello or ClientMessageType.Proof or ClientMessageType.RedirectHello)) throw new ProtocolException("hello must come first");
        if ((type == ClientMessageType.Poses) != (channel == TransportChannel.UnreliableSequenced))
            throw new ProtocolException($"{type} on the wrong channel");
        if (!Charge(session, type, message.Length)) return;
        switch (type)
        {
            case ClientMessageType.Hello: HandleHello(session, ref reader); break;
            case ClientMessageType.Proof: HandleProof(session, ref reader); break;
            case ClientMessageType.JoinRoom: HandleJoin(session, ref reader); break;
            case ClientMessageType.CreateRoom: HandleCreate(session, ref reader); break;
            case ClientMessageType.LeaveRoom: End(ref reader); HandleLeave(session); break;
            case ClientMessageType.SetNickname: HandleNickname(session, ref reader); break;
            case ClientMessageType.SetRoomOpen: HandleRoomOpen(session, ref reader); break;
            case ClientMessageType.SetEmptyRoomTtl: HandleRoomTtl(session, ref reader); break;
            case ClientMessageType.DeclareName: HandleDeclareName(session, ref reader); break;
            case ClientMessageType.Call: HandleCall(session, ref reader); break;
            case ClientMessageType.Instantiate: HandleInstantiate(session, ref reader); break;
            case ClientMessageType.Destroy: HandleDestroy(session, ref reader); break;
            case ClientMessageType.TransferOwnership: HandleTransfer(session, ref reader); break;
            case ClientMessageType.LoadScene: HandleLoadScene(session, ref reader); break;
            case ClientMessageType.Poses: HandlePoses(session, ref reader); break;
            case ClientMessageType.AllowSceneTakeover: HandleAllowSceneTakeover(session, ref reader); break;
            case ClientMessageType.RedirectHello: HandleRedirectHello(session, ref reader); break;
            default: throw new ProtocolException("unknown message type " + (byte)type);
        }
    }

    /// <summary>
    /// Every kind of message costs tokens before it is acted on, since nearly every one is broadcast: calls
    /// and the other room messages from one bucket (and their bytes from another), joins, creations and leaves (which replay or churn the
    /// room) from a slower one, poses from their own (in <see cref="HandlePoses"/>). A refused message is
    /// dropped whole and counts toward the flood limit.
    /// </summary>
    private bool Charge(ServerSession session, ClientMessageType type, int bytes)
    {
        var now = _clock.NowMs;
        switch (type)
        {
            case ClientMessageType.Hello or ClientMessageType.Proof or ClientMessageType.Poses:
                return true;
            case ClientMessageType.DeclareName:
                // Names are declared in order, so a declaration cannot be dropped; it is paid for, in debt if need be.
                session.Calls.Spend(now, _options.NameDeclarationCost);
                return true;
            case ClientMessageType.JoinRoom or ClientMessageType.CreateRoom or ClientMessageType.LeaveRoom:
                if (session.RoomOps.TryTake(now)) return true;
                if (type != ClientMessageType.LeaveRoom)
                {
                    var w = Begin(type == ClientMessageType.JoinRoom ? ServerMessageType.JoinFailed : ServerMessageType.CreateFailed);
                    w.WriteByte((byte)RoomError.RateLimited);
                    w.WriteString("too many room requests; try again shortly");
                    session.Reliable.Append(w.WrittenSpan);
                }
                Dropped(session, type.ToString());
                return false;
            default:
                bool counted = session.Calls.TryTake(now);
                if (counted && session.CallBytes.TryTake(now, bytes)) return true;
                // Which allowance ran out, for whoever reads the notice or the log.
                Dropped(session, type + (counted ? $" of {bytes} bytes (the byte allowance)" : " (the count allowance)"));
                return false;
        }
    }

    private static void End(ref PacketReader reader)
    {
        if (!reader.AtEnd) throw new ProtocolException("trailing bytes");
    }

    /// <summary>Disconnects one client with a cause it is told; nobody else is touched.</summary>
    private void Kick(ServerSession session, DisconnectCause cause, string message)
    {
        if (session.Closing) return;
        session.Closing = true;
        // Throttled with the room and player lines: a client can make the server disconnect it again and again.
        LogThrottled($"disconnecting {session}: {cause}: {message}");
        if (session.Room != null) RemoveFromRoom(session);
        FlushSession(session);
        if (_sessions.Remove(session.Connection))
        {
            ForgetAddress(session);
            ReleaseNames(session);
        }
        if (session.UserId.Length > 0 && _sessionsByUser.TryGetValue(session.UserId, out var bound) && bound == session) _sessionsByUser.Remove(session.UserId);
        _transport.Disconnect(session.Connection, EncodeReason(cause, message));
    }

    private void ForgetAddress(ServerSession session) => Uncount(_connectionsByAddress, session.Address);

    private static void Uncount(Dictionary<string, int> counts, string address)
    {
        if (address.Length == 0 || !counts.TryGetValue(address, out var n)) return;
        if (n <= 1) counts.Remove(address);
        else counts[address] = n - 1;
    }

    private byte[] EncodeReason(DisconnectCause cause, string message)
    {
        _scratch2.Clear();
        _scratch2.WriteByte((byte)cause);
        _scratch2.WriteString(message.Length > 200 ? message[..200] : message);
        return _scratch2.ToArray();
    }

    private void Notice(ServerSession session, NoticeCode code, string message)
    {
        var now = _clock.NowMs;
        // Refusals of a flood are announced once a second, not once per message.
        if (code == NoticeCode.RateLimited && now - session.LastNoticeMs < 1000) return;
        if (code == NoticeCode.RateLimited) session.LastNoticeMs = now;
        var w = Begin(ServerMessageType.Notice);
        w.WriteByte((byte)code);
        w.WriteString(message);
        session.Reliable.Append(w.WrittenSpan);
    }

    /// <summary>Counts a refused message; a sender that keeps flooding is disconnected.</summary>
    private void Dropped(ServerSession session, string what)
    {
        var now = _clock.NowMs;
        if (now - session.DropWindowStartMs > _options.FloodWindowMs)
        {
            session.DropWindowStartMs = now;
            session.DropsInWindow = 0;
        }
        session.DropsInWindow++;
        Notice(session, NoticeCode.RateLimited, what + " over the rate limit, dropped");
        LogRefusal(session, what + " over the rate limit");
        if (session.DropsInWindow > _options.FloodDisconnectDrops) Kick(session, DisconnectCause.Flood, "flooding: too many messages over the rate limit");
    }

    /// <summary>Refusals are logged, but at most a few lines per second per client so a hostile one cannot flood the log.</summary>
    private void LogRefusal(ServerSession session, string message)
    {
        var now = _clock.NowMs;
        if (now - session.LogWindowStartMs > 1000)
        {
            session.LogWindowStartMs = now;
            session.LogsInWindow = 0;
        }
        if (++session.LogsInWindow <= 5) Log($"refused from {session}: {message}");
    }

    private void Log(string line) => _options.Log?.Invoke(line);

    /// <summary>
    /// Room and player lines, at most <see cref="RelayServerOptions.ChurnLinesPerSecond"/> a second for the
    /// whole server: churn must not become a flood of log. What is held back is counted in the next line.
    /// </summary>
    private void LogThrottled(string line)
    {
        if (_options.Log == null) return;
        var now = _clock.NowMs;
        if (now - _churnWindowStartMs >= 1000)
        {
            if (_churnHeld > 0) Log($"({_churnHeld} room and player lines held back in the last second)");
            _churnWindowStartMs = now;
            _churnLines = 0;
            _churnHeld = 0;
        }
        if (++_churnLines <= _options.ChurnLinesPerSecond) Log(line);
        else _churnHeld++;
    }

    private PacketWriter Begin(ServerMessageType type)
    {
        _scratch.Clear();
        _scratch.WriteByte((byte)type);
        return _scratch;
    }

    /// <summary>Sends everyone a shutdown notice and stops.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var session in _sessions.Values) _doomed.Add(session);
        foreach (var session in _doomed) Kick(session, DisconnectCause.ServerShutdown, "server shutting down");
        _doomed.Clear();
        _transport.Flush();
        _ownIdentities?.Dispose();
        LeaveDirectory();
        _disposed = true;
    }
}
