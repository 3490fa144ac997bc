/*
 * Keeps a room directory in three dictionaries: nodes with their expiry time, the owner of each
 * claimed room name, and each node's room states. No timer runs: a node counts as dead once the
 * clock reaches its expiry, and the next heartbeat from any node sweeps dead entries out with
 * their claims. A node has to heartbeat before it claims or publishes, since rooms of an
 * unregistered node are neither found nor listed, and its first heartbeat clears them. Work is
 * done under one lock and answered with completed tasks.
 */
using Gravemoths.Net.Time;

namespace Gravemoths.Net.Cluster;

/// <summary>
/// The directory of the nodes of one process (<c>--cluster N</c> with no store given, and tests). Same
/// rules as the shared store's: entries lapse on the clock, a claim on a dead node's room is free.
/// </summary>
public sealed class InProcessRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// IsLive, RoomsOf and Forget take no lock themselves, so call them only while holding this.
    /// </summary>
    private readonly object _gate = new();
    private readonly IClock _clock;
    private readonly Dictionary<string, (DirectoryNode Node, long ExpiresMs)> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _claims = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, DirectoryRoom>> _rooms = new(StringComparer.Ordinal);

    public InProcessRoomDirectory(IClock clock) => _clock = clock;

    public Task<HeartbeatReply> HeartbeatAsync(DirectoryNode node, int ttlMs)
    {
        lock (_gate)
        {
            // Read before the entry below is overwritten, or a lapsed node would look registered
            // and not learn that it must claim its rooms again.
            var was = IsLive(node.NodeId);
            if (!was) _rooms.Remove(node.NodeId);
            _nodes[node.NodeId] = (node, _clock.NowMs + ttlMs);
            var live = new List<DirectoryNode>();
            // The keys are copied because Forget removes from _nodes inside the loop.
            foreach (var id in _nodes.Keys.ToList())
                if (IsLive(id)) live.Add(_nodes[id].Node);
                else Forget(id);
            return Task.FromResult(new HeartbeatReply(was, live));
        }
    }

    public Task<string> ClaimRoomAsync(DirectoryRoom room)
    {
        lock (_gate)
        {
            // Only a different, live owner turns the claim away; the same node claiming again
            // falls through and replaces its room's state.
            if (_claims.TryGetValue(room.Name, out var owner) && owner != room.NodeId && IsLive(owner)) return Task.FromResult(owner);
            _claims[room.Name] = room.NodeId;
            RoomsOf(room.NodeId)[room.Name] = room;
            return Task.FromResult(room.NodeId);
        }
    }

    public Task PublishRoomsAsync(string nodeId, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed)
    {
        lock (_gate)
        {
            var rooms = RoomsOf(nodeId);
            foreach (var room in changed)
            {
                rooms[room.Name] = room;
                // A room this node holds keeps its name, even if a removal of an earlier room of that name crossed its claim.
                _claims.TryAdd(room.Name, nodeId);
            }
            // Runs after the changes, so a name in both lists ends up removed.
            foreach (var name in removed)
            {
                rooms.Remove(name);
                if (_claims.TryGetValue(name, out var owner) && owner == nodeId) _claims.Remove(name);
            }
            return Task.CompletedTask;
        }
    }

    public Task<RoomLocation?> LookupAsync(string roomName)
    {
        lock (_gate)
        {
            if (!_claims.TryGetValue(roomName, out var owner)) return Task.FromResult<RoomLocation?>(null);
            if (!IsLive(owner))
            {
                _claims.Remove(roomName);
                return Task.FromResult<RoomLocation?>(null);
            }
            if (!_rooms.TryGetValue(owner, out var rooms) || !rooms.TryGetValue(roomName, out var room)) return Task.FromResult<RoomLocation?>(null);
            return Task.FromResult<RoomLocation?>(new RoomLocation(room, _nodes[owner].Node.Address));
        }
    }

    public Task<IReadOnlyList<DirectoryRoom>> ListRoomsAsync()
    {
        lock (_gate)
        {
            var list = new List<DirectoryRoom>();
            foreach (var (id, rooms) in _rooms)
                if (IsLive(id)) list.AddRange(rooms.Values);
            return Task.FromResult<IReadOnlyList<DirectoryRoom>>(list);
        }
    }

    public Task LeaveAsync(string nodeId)
    {
        lock (_gate)
        {
            Forget(nodeId);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The bound is strict: a heartbeat at 10000 ms with a TTL of 3000 stays live through 12999 and
    /// lapses at 13000.
    /// </summary>
    private bool IsLive(string nodeId) => _nodes.TryGetValue(nodeId, out var entry) && entry.ExpiresMs > _clock.NowMs;

    private Dictionary<string, DirectoryRoom> RoomsOf(string nodeId)
    {
        if (!_rooms.TryGetValue(nodeId, out var rooms)) _rooms[nodeId] = rooms = new(StringComparer.Ordinal);
        return rooms;
    }

    private void Forget(string nodeId)
    {
        _nodes.Remove(nodeId);
        // The owner check spares a name that another node claimed after this one lapsed, as the
        // old room state stays listed here until the sweep.
        if (_rooms.Remove(nodeId, out var rooms))
            foreach (var name in rooms.Keys)
                if (_claims.TryGetValue(name, out var owner) && owner == nodeId) _claims.Remove(name);
    }

    public void Dispose()
    {
    }
}
