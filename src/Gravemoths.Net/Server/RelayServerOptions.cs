using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

/// <summary>Limits and time-outs of the relay. The defaults are the deployed values.</summary>
public sealed record RelayServerOptions
{
    public NetLimits Limits { get; init; } = NetLimits.Default;

    public int MaxConnections { get; init; } = 4096;

    /// <summary>Connections from one address (a household or a café shares one).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Rooms created from one address that exist at once: fewer than a server's room names, so one address cannot hold them all.</summary>
    public int MaxRoomsPerAddress { get; init; } = 8;

    /// <summary>
    /// How long an empty room that nobody but its creator was ever in outlives its creator: long enough for
    /// a room search that found it to join it, not long enough to squat a server's room names.
    /// </summary>
    public int UnsharedRoomLifetimeMs { get; init; } = 3000;

    public int MaxRooms { get; init; } = 2048;

    /// <summary>The limit of a room created with no player limit (0), and the most any room may ask for.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    public int MaxObjectsPerRoom { get; init; } = 20_000;

    /// <summary>The highest actor number: object IDs (actor &lt;&lt; 16 | counter) must stay positive 32-bit numbers.</summary>
    public int MaxActorNumber { get; init; } = short.MaxValue;

    /// <summary>How long a released actor number rests before a newcomer may get it (only once all are used).</summary>
    public int ActorReuseDelayMs { get; init; } = 60_000;

    /// <summary>
    /// Rooms the server lists by name, with their player limit: whoever creates one, it is open, visible,
    /// publishes user IDs and takes that many players, and its master closes it only for a while (see
    /// <see cref="ListedRoomClosedSeconds"/>). A client cannot hold such a name as a closed or one-seat room
    /// that every search would find full.
    /// </summary>
    public IReadOnlyDictionary<string, int>? ListedRooms { get; init; }

    /// <summary>
    /// How long a listed room its master closed stays closed before it opens again by itself: long enough
    /// for a decided match's round-over (40 s) to end with nobody new joining it.
    /// </summary>
    public int ListedRoomClosedSeconds { get; init; } = 60;

    /// <summary>
    /// A listed room name closes at most once in this long, whichever room holds the name then: a client
    /// that leaves and makes the room again gets no fresh close.
    /// </summary>
    public int ListedRoomCloseCooldownSeconds { get; init; } = 600;

    /// <summary>Buffered calls plus instantiations kept for late joiners, per room.</summary>
    public int MaxBufferedEntriesPerRoom { get; init; } = 20_000;

    /// <summary>A replay a joiner receives in well under a second (see <see cref="ReplayBytesPerFlush"/>).</summary>
    public long MaxBufferedBytesPerRoom { get; init; } = 2L << 20;

    /// <summary>
    /// One member's share of its room's buffer, in entries and bytes: one client filling the buffer would leave
    /// no room for anyone's buffered calls, and the match depends on them.
    /// </summary>
    public int MaxBufferedEntriesPerPlayer { get; init; } = 5_000;

    public long MaxBufferedBytesPerPlayer { get; init; } = 512L << 10;

    /// <summary>Buffered bytes of all rooms together: an eighth of the memory the process may use, at most 4 GiB.</summary>
    public long MaxBufferedBytesTotal { get; init; } = Math.Min(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 8, 4L << 30);

    /// <summary>
    /// A joiner's replay goes out at most this much per flush window, and only while the transport holds
    /// fewer than <see cref="ReplayWindowPackets"/> of its packets unacknowledged: the joiner's own pace.
    /// </summary>
    public int ReplayBytesPerFlush { get; init; } = 64 * 1024;

    public int ReplayWindowPackets { get; init; } = 64;

    /// <summary>Reliable bytes waiting in our queue for one client (held live traffic during a replay included); beyond, it alone is disconnected.</summary>
    public int MaxQueuedBytesPerClient { get; init; } = 4 << 20;

    /// <summary>Pose bytes gathered for one client between flushes; beyond, poses are dropped (they are superseded anyway).</summary>
    public int MaxQueuedPoseBytesPerClient { get; init; } = 256 * 1024;

    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;

    /// <summary>Reliable messages (calls, chat, creations, ...) per second per client, with a burst allowance.</summary>
    public double CallsPerSecond { get; init; } = 60;

    public double CallBurst { get; init; } = 120;

    /// <summary>
    /// The bytes of those messages per second per client, with a burst: nearly every one is copied to the
    /// whole room, so a client sending the largest messages as often as the count allows would bury the others.
    /// </summary>
    public double CallBytesPerSecond { get; init; } = 32 * 1024;

    public double CallByteBurst { get; init; } = 128 * 1024;

    /// <summary>
    /// Joins, creations and leaves per second per client, with a burst that covers the game's room search
    /// (a join and a create for each of ten rooms).
    /// </summary>
    public double RoomOpsPerSecond { get; init; } = 2;

    public double RoomOpBurst { get; init; } = 24;

    /// <summary>Tokens a name declaration costs from the message bucket: a client declares its hundred-odd names at once.</summary>
    public double NameDeclarationCost { get; init; } = 0.25;

    public double PosePacketsPerSecond { get; init; } = 60;

    public double PoseBurst { get; init; } = 120;

    /// <summary>Dropped messages within <see cref="FloodWindowMs"/> after which the sender is disconnected.</summary>
    public int FloodDisconnectDrops { get; init; } = 300;

    public int FloodWindowMs { get; init; } = 10_000;

    /// <summary>Reliable packets waiting for one client beyond which it is disconnected as not reading.</summary>
    public int MaxPendingReliable { get; init; } = 4096;

    public int HandshakeTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Each connection's outgoing messages are gathered for this long and leave as one batch. Connections
    /// are staggered across the window, so the sending work of a poll stays small when polls come every
    /// millisecond; a message waits at most one window (plus a poll) for its receiver's batch.
    /// </summary>
    public int FlushIntervalMs { get; init; } = 10;

    /// <summary>New names (beyond those already in the table) one connection may bring in; they leave with it.</summary>
    public int MaxOwnNamesPerConnection { get; init; } = 32;

    /// <summary>
    /// Names (call and template) the server accepts, in its table from the start: the game's hosts pass the
    /// game's catalogue. Null accepts any name, each connection bringing at most <see cref="MaxOwnNamesPerConnection"/>.
    /// </summary>
    public IReadOnlySet<string>? AllowedNames { get; init; }

    /// <summary>User-ID bindings the server keeps at most; a new user ID beyond them is refused.</summary>
    public int MaxIdentities { get; init; } = 1_000_000;

    /// <summary>
    /// New user IDs one address may bind, per minute with a burst (this machine's own address is not counted):
    /// every binding is kept for good, so one address making up IDs without end would fill the store.
    /// </summary>
    public double NewUserIdsPerMinutePerAddress { get; init; } = 30;

    public double NewUserIdBurst { get; init; } = 100;

    /// <summary>Where user IDs are bound to device keys; null keeps bindings in memory (at most <see cref="MaxIdentities"/>).</summary>
    public IIdentityStore? IdentityStore { get; init; }

    /// <summary>
    /// User IDs that nobody may bind by presenting them (the moderators'): they get in only once their key is
    /// bound through the store by the operator. Called on the relay thread; must be quick.
    /// </summary>
    public Func<string, bool>? ReservedUserIds { get; init; }

    /// <summary>
    /// Checks signatures inside the poll instead of on the thread pool: for hosts that step the relay by hand
    /// (tests, in-process bots), whose runs then never depend on how busy the pool is. Servers leave it off.
    /// </summary>
    public bool CheckProofsOnPollThread { get; init; }

    /// <summary>Hellos being verified at once; beyond it a new one is told the server is busy.</summary>
    public int MaxPendingHandshakes { get; init; } = 512;

    /// <summary>When set, this relay is one node of several behind a shared room directory.</summary>
    public Cluster.ClusterOptions? Cluster { get; init; }

    /// <summary>Room and player lines (created, joined, left, removed) logged per second at most.</summary>
    public int ChurnLinesPerSecond { get; init; } = 20;

    /// <summary>Log sink for room and player lines and refusals; called on the polling thread.</summary>
    public Action<string>? Log { get; init; }
}
