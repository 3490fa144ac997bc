using System.Security.Cryptography;
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

/// <summary>
/// The relay as one node of several: rooms it does not hold are looked up in the directory, new rooms
/// go to the least-loaded live node, and a client whose room is elsewhere is redirected there with a
/// signed ticket. Directory answers arrive as tasks and are acted on inside <see cref="Poll"/>, so the
/// relay never waits on the store.
/// </summary>
public sealed partial class RelayServer
{
    private readonly List<(Task Task, Action Done)> _directoryWork = [];
    private readonly List<(Task Task, Action Done)> _finishedWork = [];
    private readonly Dictionary<string, DirectoryRoom> _publishedRooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unpublishedRemovals = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _redeemedTickets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _placedSinceHeartbeat = new(StringComparer.Ordinal);
    private readonly Random _placementRandom = new();
    private IReadOnlyList<DirectoryNode> _liveNodes = [];
    private ECDsa? _nodeKey;
    private string _nodePublicKey = "";
    private long _nextHeartbeatMs;
    private long _lastForcedRefreshMs = long.MinValue / 2;
    private bool _heartbeatInFlight;
    private bool _publishInFlight;
    private bool _clusterRoomsDirty;
    private readonly object _roomListGate = new();
    private Task<IReadOnlyList<RoomSummary>>? _roomListTask;
    private long _roomListAtMs = long.MinValue / 2;

    /// <summary>Live nodes as of the last heartbeat (for tests and the bench).</summary>
    public IReadOnlyList<DirectoryNode> LiveNodes => _liveNodes;

    /// <summary>Bytes this node sent to and received from the directory, roughly (for the bench).</summary>
    public long DirectoryCalls { get; private set; }

    private ClusterOptions? Cluster => _options.Cluster;

    /// <summary>
    /// The rooms a menu should see: every visible room of the directory when clustered, else this relay's.
    /// Safe from any thread; listings are reused for a short window.
    /// </summary>
    public Task<IReadOnlyList<RoomSummary>> ListAllRoomsAsync()
    {
        var cluster = Cluster;
        if (cluster == null) return Task.FromResult(Rooms);
        lock (_roomListGate)
        {
            var now = Environment.TickCount64;
            if (_roomListTask == null || now - _roomListAtMs > cluster.RoomListCacheMs)
            {
                _roomListAtMs = now;
                _roomListTask = ListDirectoryRooms(cluster);
            }
            return _roomListTask;
        }
    }

    private async Task<IReadOnlyList<RoomSummary>> ListDirectoryRooms(ClusterOptions cluster)
    {
        try
        {
            var rooms = await cluster.Directory.ListRoomsAsync().ConfigureAwait(false);
            var list = new List<RoomSummary>(rooms.Count);
            foreach (var r in rooms)
                if (r.IsVisible) list.Add(new RoomSummary(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.MasterActor));
            list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            return list;
        }
        catch (Exception e)
        {
            Log($"room directory listing failed, showing this node's rooms: {e.Message}");
            return Rooms;
        }
    }

    /// <summary>Runs the answers that came back, heartbeats when due, and publishes changed rooms.</summary>
    private void ClusterPoll(long now)
    {
        var cluster = Cluster;
        if (cluster == null) return;
        if (_nodeKey == null)
        {
            _nodeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            _nodePublicKey = Convert.ToBase64String(_nodeKey.ExportSubjectPublicKeyInfo());
        }
        RunFinishedDirectoryWork();
        if (!_heartbeatInFlight && now >= _nextHeartbeatMs)
        {
            _nextHeartbeatMs = now + cluster.HeartbeatIntervalMs;
            Heartbeat(cluster, now);
        }
        if (_clusterRoomsDirty && !_publishInFlight) PublishToDirectory(cluster);
    }

    private void RunFinishedDirectoryWork()
    {
        if (_directoryWork.Count == 0) return;
        // One pass decides: a task that finishes meanwhile waits for the next poll rather than being dropped.
        var kept = 0;
        for (var i = 0; i < _directoryWork.Count; i++)
        {
            if (_directoryWork[i].Task.IsCompleted) _finishedWork.Add(_directoryWork[i]);
            else _directoryWork[kept++] = _directoryWork[i];
        }
        _directoryWork.RemoveRange(kept, _directoryWork.Count - kept);
        foreach (var work in _finishedWork) work.Done();
        _finishedWork.Clear();
    }

    /// <summary>Acts on the answer on the polling thread: now if it is already there, else at a later poll.</summary>
    private void WhenDone(Task task, Action done)
    {
        DirectoryCalls++;
        if (task.IsCompleted) done();
        else _directoryWork.Add((task, done));
    }

    private void Heartbeat(ClusterOptions cluster, long now)
    {
        _heartbeatInFlight = true;
        foreach (var (ticket, expires) in _redeemedTickets.ToList())
            if (expires < cluster.WallClockMs()) _redeemedTickets.Remove(ticket);
        var self = new DirectoryNode(cluster.NodeId, cluster.Address, PlayersInRooms(), _rooms.Count, _nodePublicKey);
        var task = cluster.Directory.HeartbeatAsync(self, cluster.NodeTtlMs);
        WhenDone(task, () =>
        {
            _heartbeatInFlight = false;
            if (task.IsFaulted)
            {
                Log($"room directory heartbeat failed: {task.Exception?.GetBaseException().Message}");
                return;
            }
            _liveNodes = task.Result.Nodes;
            _placedSinceHeartbeat.Clear();
            if (!task.Result.WasRegistered && _rooms.Count > 0) ReclaimRooms(cluster);
        });
    }

    /// <summary>After this node's entry lapsed (the store was unreachable a while), its rooms are claimed again.</summary>
    private void ReclaimRooms(ClusterOptions cluster)
    {
        Log($"node {cluster.NodeId} was gone from the room directory; claiming its {_rooms.Count} rooms again");
        _publishedRooms.Clear();
        foreach (var room in _rooms.Values)
        {
            var name = room.Name;
            var claim = cluster.Directory.ClaimRoomAsync(ToDirectory(cluster, room));
            WhenDone(claim, () =>
            {
                if (claim.IsFaulted) _clusterRoomsDirty = true;
                else if (claim.Result != cluster.NodeId) Log($"room {name} was claimed by node {claim.Result} meanwhile; its players stay here, newcomers go there");
            });
        }
        _clusterRoomsDirty = true;
    }

    private DirectoryRoom ToDirectory(ClusterOptions cluster, ServerRoom room) =>
        new(room.Name, cluster.NodeId, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.MasterActor);

    private void PublishToDirectory(ClusterOptions cluster)
    {
        _clusterRoomsDirty = false;
        var changed = new List<DirectoryRoom>();
        foreach (var room in _rooms.Values)
        {
            var entry = ToDirectory(cluster, room);
            if (_publishedRooms.TryGetValue(room.Name, out var was) && was == entry) continue;
            _publishedRooms[room.Name] = entry;
            changed.Add(entry);
        }
        foreach (var name in _publishedRooms.Keys)
            if (!_rooms.ContainsKey(name)) _unpublishedRemovals.Add(name);
        var removed = _unpublishedRemovals.ToList();
        foreach (var name in removed) _publishedRooms.Remove(name);
        _unpublishedRemovals.Clear();
        if (changed.Count == 0 && removed.Count == 0) return;
        _publishInFlight = true;
        var task = cluster.Directory.PublishRoomsAsync(cluster.NodeId, changed, removed);
        WhenDone(task, () =>
        {
            _publishInFlight = false;
            if (!task.IsFaulted) return;
            Log($"room directory update failed: {task.Exception?.GetBaseException().Message}");
            // Sent again in full next time; a lost removal would leave a room name taken for good.
            foreach (var room in changed) _publishedRooms.Remove(room.Name);
            foreach (var name in removed)
                if (!_rooms.ContainsKey(name)) _unpublishedRemovals.Add(name);
            _clusterRoomsDirty = true;
        });
    }

    private void ClusterRoomsChanged()
    {
        if (Cluster != null) _clusterRoomsDirty = true;
    }

    /// <summary>A join of a room this node does not hold: the directory says where it is.</summary>
    private void JoinThroughDirectory(ServerSession session, string name)
    {
        var cluster = Cluster!;
        session.AwaitingDirectory = true;
        var lookup = cluster.Directory.LookupAsync(name);
        WhenDone(lookup, () =>
        {
            session.AwaitingDirectory = false;
            if (session.Closing || session.Room != null) return;
            if (lookup.IsFaulted)
            {
                Log($"room directory lookup of {name} failed: {lookup.Exception?.GetBaseException().Message}");
                SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.NotFound, "the room directory is unavailable");
                return;
            }
            var found = lookup.Result;
            if (found == null || found.Room.NodeId == cluster.NodeId)
            {
                // Ours in the directory but not here: a room that just went, or one whose creator never came.
                if (_rooms.TryGetValue(name, out var here)) RetryJoinHere(session, here);
                else SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.NotFound, "no such room");
            }
            else if (!found.Room.IsOpen) SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.Closed, "room is closed");
            else if (found.Room.IsFull) SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.Full, "room is full");
            else Redirect(session, cluster, found.Room.NodeId, found.NodeAddress, name);
        });
    }

    private void RetryJoinHere(ServerSession session, ServerRoom room)
    {
        if (!room.IsOpen) SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.Closed, "room is closed");
        else if (room.Players.Count >= room.MaxPlayers) SendRoomFailure(session, ServerMessageType.JoinFailed, RoomError.Full, "room is full");
        else EnterRoom(session, room);
    }

    /// <summary>
    /// A create of a name this node does not hold. A client sent here creates here; otherwise the room goes to
    /// the least-loaded live node, after the directory says the name is free (so a lost race costs no hop).
    /// </summary>
    private void CreateThroughDirectory(ServerSession session, string name, byte flags, int maxPlayers, uint ttl)
    {
        var cluster = Cluster!;
        var target = session.CameByRedirect ? null : LeastLoadedOther(cluster);
        if (target == null)
        {
            _placedSinceHeartbeat[cluster.NodeId] = _placedSinceHeartbeat.GetValueOrDefault(cluster.NodeId) + 1;
            ClaimAndCreateHere(session, cluster, name, flags, maxPlayers, ttl);
            return;
        }
        // Counted at once: creates that arrive together must not all pick the node that was least loaded before them.
        _placedSinceHeartbeat[target.NodeId] = _placedSinceHeartbeat.GetValueOrDefault(target.NodeId) + 1;
        session.AwaitingDirectory = true;
        var lookup = cluster.Directory.LookupAsync(name);
        WhenDone(lookup, () =>
        {
            session.AwaitingDirectory = false;
            if (session.Closing || session.Room != null) return;
            if (lookup.IsFaulted)
            {
                Log($"room directory lookup of {name} failed: {lookup.Exception?.GetBaseException().Message}");
                SendRoomFailure(session, ServerMessageType.CreateFailed, RoomError.TooManyRooms, "the room directory is unavailable");
            }
            else if (lookup.Result != null || _rooms.ContainsKey(name)) SendRoomFailure(session, ServerMessageType.CreateFailed, RoomError.AlreadyExists, "a room of that name exists");
            else Redirect(session, cluster, target.NodeId, target.Address, name);
        });
    }

    private void ClaimAndCreateHere(ServerSession session, ClusterOptions cluster, string name, byte flags, int maxPlayers, uint ttl)
    {
        session.AwaitingDirectory = true;
        var limit = maxPlayers == 0 ? _options.MaxPlayersPerRoom : maxPlayers;
        var claim = cluster.Directory.ClaimRoomAsync(new DirectoryRoom(name, cluster.NodeId, 0, limit, (flags & FlagOpen) != 0, (flags & FlagVisible) != 0, 0));
        WhenDone(claim, () =>
        {
            session.AwaitingDirectory = false;
            if (claim.IsFaulted)
            {
                Log($"room directory claim of {name} failed: {claim.Exception?.GetBaseException().Message}");
                SendRoomFailure(session, ServerMessageType.CreateFailed, RoomError.TooManyRooms, "the room directory is unavailable");
                return;
            }
            var won = claim.Result == cluster.NodeId;
            if (session.Closing || session.Room != null)
            {
                // Nobody came for the room; give the name back.
                if (won && !_rooms.ContainsKey(name)) _unpublishedRemovals.Add(name);
                _clusterRoomsDirty |= won;
                return;
            }
            if (!won || _rooms.ContainsKey(name)) SendRoomFailure(session, ServerMessageType.CreateFailed, RoomError.AlreadyExists, "a room of that name exists");
            else CreateRoomHere(session, name, flags, maxPlayers, ttl);
        });
    }

    /// <summary>
    /// The live node with the least load if it is not this one: a tie stays here (a move costs a round trip),
    /// and among other nodes equally light one is drawn at random, so nodes placing at once do not all pick
    /// the same one. Rooms placed since the last heartbeat count too.
    /// </summary>
    private DirectoryNode? LeastLoadedOther(ClusterOptions cluster)
    {
        var bestLoad = PlayersInRooms() * 4 + _rooms.Count + Placed(cluster.NodeId);
        DirectoryNode? best = null;
        var ties = 0;
        foreach (var node in _liveNodes)
        {
            if (node.NodeId == cluster.NodeId) continue;
            var load = node.Load + Placed(node.NodeId);
            if (load < bestLoad)
            {
                best = node;
                bestLoad = load;
                ties = 1;
            }
            else if (load == bestLoad && best != null && _placementRandom.Next(++ties) == 0) best = node;
        }
        return best;
    }

    /// <summary>What the node's load is made of: players in rooms (players in the menu are on their way elsewhere).</summary>
    private int PlayersInRooms()
    {
        var players = 0;
        foreach (var room in _rooms.Values) players += room.Players.Count;
        return players;
    }

    /// <summary>A room placed on a node counts as its creator's load until the node's next heartbeat shows it.</summary>
    private int Placed(string nodeId) => _placedSinceHeartbeat.GetValueOrDefault(nodeId) * 5;

    private void Redirect(ServerSession session, ClusterOptions cluster, string nodeId, string address, string room)
    {
        var ticket = RedirectTicket.Issue(_nodeKey!, cluster.NodeId, nodeId, session.UserId, cluster.WallClockMs() + cluster.TicketLifetimeMs);
        var w = Begin(ServerMessageType.Redirect);
        w.WriteString(address);
        w.WriteString(ticket);
        session.Reliable.Append(w.WrittenSpan);
        LogThrottled($"redirecting {session} to node {nodeId} ({address}) for room {room}");
    }

    private void SendRoomFailure(ServerSession session, ServerMessageType type, RoomError error, string text)
    {
        var w = Begin(type);
        w.WriteByte((byte)error);
        w.WriteString(text);
        session.Reliable.Append(w.WrittenSpan);
    }

    /// <summary>The first message of a client another node sent here: its ticket stands for the sign-in it did there.</summary>
    private void HandleRedirectHello(ServerSession session, ref PacketReader reader)
    {
        if (session.Welcomed || session.Handshake != null) throw new ProtocolException("second hello");
        var version = reader.ReadUInt16();
        var text = reader.ReadString(RedirectTicket.MaxTextLength);
        var nickname = reader.ReadString(_limits.MaxNicknameLength * 4);
        End(ref reader);
        var cluster = Cluster;
        if (version != WireFormat.Version)
        {
            Kick(session, DisconnectCause.VersionMismatch, $"server speaks protocol {WireFormat.Version}, client {version}");
            return;
        }
        if (NameRules.CheckNickname(nickname, _limits) is { } fault)
        {
            Kick(session, DisconnectCause.InvalidCredentials, fault);
            return;
        }
        var ticket = cluster == null ? null : RedirectTicket.Verify(text, PublicKeyOf);
        if (cluster == null || ticket == null || ticket.TargetNodeId != cluster.NodeId || ticket.ExpiresUnixMs < cluster.WallClockMs()
            || NameRules.CheckUserId(ticket.UserId, _limits) != null || !_redeemedTickets.TryAdd(ticket.NonceText, ticket.ExpiresUnixMs))
        {
            Kick(session, DisconnectCause.IdentityRejected, "redirect ticket refused");
            return;
        }
        if (_sessionsByUser.TryGetValue(ticket.UserId, out var old) && old != session)
            Kick(old, DisconnectCause.ReplacedBySameUser, "signed in again from elsewhere");
        session.UserId = ticket.UserId;
        session.Nickname = nickname;
        session.Welcomed = true;
        session.CameByRedirect = true;
        _sessionsByUser[ticket.UserId] = session;
        var w = Begin(ServerMessageType.Welcome);
        w.WriteUInt16(WireFormat.Version);
        w.WriteString(ticket.UserId);
        w.WriteString(nickname);
        session.Reliable.Append(w.WrittenSpan);
    }

    private string? PublicKeyOf(string nodeId)
    {
        if (nodeId == Cluster?.NodeId) return _nodePublicKey;
        return KnownKey(nodeId) ?? (RefreshNodesNow() ? KnownKey(nodeId) : null);
    }

    private string? KnownKey(string nodeId)
    {
        foreach (var node in _liveNodes)
            if (node.NodeId == nodeId) return node.PublicKey;
        return null;
    }

    /// <summary>
    /// A ticket from a node that started since the last heartbeat: the one place the relay waits for the
    /// store, briefly, and at most once per heartbeat interval so made-up issuers cannot stall it.
    /// </summary>
    private bool RefreshNodesNow()
    {
        var cluster = Cluster!;
        var now = _clock.NowMs;
        if (now - _lastForcedRefreshMs < cluster.HeartbeatIntervalMs) return false;
        _lastForcedRefreshMs = now;
        try
        {
            var task = cluster.Directory.HeartbeatAsync(new DirectoryNode(cluster.NodeId, cluster.Address, PlayersInRooms(), _rooms.Count, _nodePublicKey), cluster.NodeTtlMs);
            if (!task.Wait(250)) return false;
            _liveNodes = task.Result.Nodes;
            return true;
        }
        catch (AggregateException e)
        {
            Log($"room directory refresh failed: {e.GetBaseException().Message}");
            return false;
        }
    }

    /// <summary>A node that stops on purpose takes its rooms out of the directory at once.</summary>
    private void LeaveDirectory()
    {
        var cluster = Cluster;
        if (cluster == null) return;
        try
        {
            if (!cluster.Directory.LeaveAsync(cluster.NodeId).Wait(TimeSpan.FromSeconds(2))) Log("room directory did not answer the leave in time");
        }
        catch (AggregateException e)
        {
            Log($"room directory leave failed: {e.GetBaseException().Message}");
        }
        _nodeKey?.Dispose();
    }
}
