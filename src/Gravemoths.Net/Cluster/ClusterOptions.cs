namespace Gravemoths.Net.Cluster;

/// <summary>How a relay takes part in a cluster of nodes behind one room directory.</summary>
public sealed record ClusterOptions
{
    public required IRoomDirectory Directory { get; init; }

    /// <summary>Unique among the directory's nodes.</summary>
    public required string NodeId { get; init; }

    /// <summary>Where clients reach this node (HOST:PORT over UDP, a name on an in-process network); redirects carry it.</summary>
    public required string Address { get; init; }

    public int HeartbeatIntervalMs { get; init; } = 500;

    /// <summary>
    /// A node that misses heartbeats this long is gone, with its rooms: six heartbeats, so a node stalled
    /// a moment on a busy machine is not dropped, and still within 5 s. A player of a dead node notices
    /// after the 2 s time-out; a search that finds one of its rooms in the second after that fails to
    /// connect and goes back to the menu, the next one finds it gone.
    /// </summary>
    public int NodeTtlMs { get; init; } = 3000;

    public int TicketLifetimeMs { get; init; } = 10_000;

    /// <summary>How long a listing of every room is reused, so a flood of /rooms asks the store once per window.</summary>
    public int RoomListCacheMs { get; init; } = 500;

    /// <summary>Tickets cross processes, so they expire on the wall clock rather than the relay's.</summary>
    public Func<long> WallClockMs { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
