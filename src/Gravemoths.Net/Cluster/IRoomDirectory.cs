namespace Gravemoths.Net.Cluster;

/// <summary>
/// Where the rooms of several relay nodes are found: live nodes with their load, and for each room the
/// one node that holds it. Every call may be answered from another process, so each returns a task;
/// implementations are safe to call from several threads at once.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>
    /// Registers the node or refreshes it; a node that stops calling this is gone (with its rooms) once
    /// <paramref name="ttlMs"/> passed. Answers the live nodes, and whether this node was still registered.
    /// </summary>
    Task<HeartbeatReply> HeartbeatAsync(DirectoryNode node, int ttlMs);

    /// <summary>Claims a room name for <see cref="DirectoryRoom.NodeId"/>; answers the node that holds it (the claimer only when it won).</summary>
    Task<string> ClaimRoomAsync(DirectoryRoom room);

    /// <summary>New states of a node's own rooms (taking back a name nobody holds), and rooms it no longer holds (their names become free).</summary>
    Task PublishRoomsAsync(string nodeId, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed);

    /// <summary>The room of that name on a live node, or null.</summary>
    Task<RoomLocation?> LookupAsync(string roomName);

    /// <summary>Every room of every live node.</summary>
    Task<IReadOnlyList<DirectoryRoom>> ListRoomsAsync();

    /// <summary>A node that stops on purpose leaves at once, with its rooms.</summary>
    Task LeaveAsync(string nodeId);
}
