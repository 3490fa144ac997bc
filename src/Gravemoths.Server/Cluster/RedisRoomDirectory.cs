/*
 * Records in Redis which relay nodes are alive and which node holds each room name, with one Lua
 * script per operation. A node has to call HeartbeatAsync first and keep calling it, because a
 * claim counts only while the node's entry exists; the heartbeat also sets the lifetime that
 * claims and publishes give the room hash. ClaimRoomAsync settles who owns a name,
 * PublishRoomsAsync keeps room states current, and LookupAsync and ListRoomsAsync read them back.
 * Arguments and replies are flat arrays read by position, so a script and its calling method must
 * change together.
 */
using System.Globalization;
using Gravemoths.Net.Cluster;
using StackExchange.Redis;

namespace Gravemoths.Server.Cluster;

/// <summary>
/// The room directory on Redis, shared by relay nodes in any number of processes and machines.
/// Keys (under a prefix): <c>node:ID</c> a hash of the node (address, load, key) that expires unless
/// refreshed; <c>nodes</c> the set of node IDs; <c>rooms:ID</c> a hash of a node's rooms (name to state),
/// expiring with it; <c>room:NAME</c> the ID of the node that claimed the name. A claim is good only while
/// its node's entry lives, so a dead node's rooms vanish with its entry. Every step that reads and writes
/// is one script, so two nodes racing for a name cannot both win.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// Refreshes the node and returns a flat array: whether its entry still existed, then five
    /// values for each live node, the caller included. If the entry had expired, the old room hash
    /// is deleted so that stale rooms do not come back with the node, and the leading 0 tells the
    /// caller so. The set of node IDs has no expiry of its own, so the loop also removes IDs whose
    /// entry is gone, with their rooms.
    /// </summary>
    private const string HeartbeatScript = """
        local prefix, id = ARGV[1], ARGV[2]
        local nodeKey = prefix .. 'node:' .. id
        local existed = redis.call('EXISTS', nodeKey)
        redis.call('HSET', nodeKey, 'addr', ARGV[3], 'players', ARGV[4], 'rooms', ARGV[5], 'key', ARGV[6])
        redis.call('PEXPIRE', nodeKey, ARGV[7])
        if existed == 0 then redis.call('DEL', prefix .. 'rooms:' .. id) end
        redis.call('PEXPIRE', prefix .. 'rooms:' .. id, ARGV[7])
        redis.call('SADD', prefix .. 'nodes', id)
        local out = { existed }
        for _, other in ipairs(redis.call('SMEMBERS', prefix .. 'nodes')) do
          local n = redis.call('HMGET', prefix .. 'node:' .. other, 'addr', 'players', 'rooms', 'key')
          if n[1] then
            table.insert(out, other); table.insert(out, n[1]); table.insert(out, n[2]); table.insert(out, n[3]); table.insert(out, n[4])
          else
            redis.call('SREM', prefix .. 'nodes', other)
            redis.call('DEL', prefix .. 'rooms:' .. other)
          end
        end
        return out
        """;

    /// <summary>
    /// Returns the ID of the node that holds the name afterwards. The caller wins if the name is
    /// free, already its own, or claimed by a node whose entry is gone: once node A has expired,
    /// B's claim on A's room overwrites it. The state is stored in the same step, so a lookup finds
    /// the room before the next publish.
    /// </summary>
    private const string ClaimScript = """
        local prefix, name, id = ARGV[1], ARGV[2], ARGV[3]
        local claim = prefix .. 'room:' .. name
        local owner = redis.call('GET', claim)
        if owner and owner ~= id and redis.call('EXISTS', prefix .. 'node:' .. owner) == 1 then return owner end
        redis.call('SET', claim, id)
        redis.call('HSET', prefix .. 'rooms:' .. id, name, ARGV[4])
        redis.call('PEXPIRE', prefix .. 'rooms:' .. id, ARGV[5])
        return id
        """;

    /// <summary>
    /// After four fixed arguments come the name and state pairs, then the removed names up to the
    /// end. With 2 changed rooms the pairs fill ARGV[5] to ARGV[8] and removals start at ARGV[9]. A
    /// claim is deleted only while it still names this node, so a late removal cannot free a name
    /// that another node has taken. The expiry is set last because HSET may have just created the
    /// hash without one.
    /// </summary>
    private const string PublishScript = """
        local prefix, id, changed = ARGV[1], ARGV[2], tonumber(ARGV[3])
        local rooms = prefix .. 'rooms:' .. id
        local i = 5
        for _ = 1, changed do
          redis.call('HSET', rooms, ARGV[i], ARGV[i + 1])
          -- A room this node holds keeps its name, even if a removal of an earlier room of that name crossed its claim.
          redis.call('SET', prefix .. 'room:' .. ARGV[i], id, 'NX')
          i = i + 2
        end
        while i <= #ARGV do
          redis.call('HDEL', rooms, ARGV[i])
          local claim = prefix .. 'room:' .. ARGV[i]
          if redis.call('GET', claim) == id then redis.call('DEL', claim) end
          i = i + 1
        end
        redis.call('PEXPIRE', rooms, ARGV[4])
        return 1
        """;

    /// <summary>
    /// Goes from claim to node address to room state; false reaches the caller as a null reply,
    /// meaning not found. Claims carry no expiry, so one left by a dead node is deleted here when
    /// met. If the node lives but has no state for the room, the claim stays.
    /// </summary>
    private const string LookupScript = """
        local prefix, name = ARGV[1], ARGV[2]
        local claim = prefix .. 'room:' .. name
        local owner = redis.call('GET', claim)
        if not owner then return false end
        local addr = redis.call('HGET', prefix .. 'node:' .. owner, 'addr')
        if not addr then
          redis.call('DEL', claim)
          return false
        end
        local state = redis.call('HGET', prefix .. 'rooms:' .. owner, name)
        if not state then return false end
        return { owner, addr, state }
        """;

    /// <summary>
    /// Returns flat triples of node ID, room name and state. HGETALL alternates names and values,
    /// hence the step of 2. Dead nodes are only skipped; the heartbeat removes them.
    /// </summary>
    private const string ListScript = """
        local prefix = ARGV[1]
        local out = {}
        for _, id in ipairs(redis.call('SMEMBERS', prefix .. 'nodes')) do
          if redis.call('EXISTS', prefix .. 'node:' .. id) == 1 then
            local rooms = redis.call('HGETALL', prefix .. 'rooms:' .. id)
            for j = 1, #rooms, 2 do
              table.insert(out, id); table.insert(out, rooms[j]); table.insert(out, rooms[j + 1])
            end
          end
        end
        return out
        """;

    /// <summary>
    /// The room hash is the list of names this node may have claimed, so the claims are released
    /// before it is deleted; the other way round they would stay behind. Claims that now name
    /// another node are left alone.
    /// </summary>
    private const string LeaveScript = """
        local prefix, id = ARGV[1], ARGV[2]
        local rooms = prefix .. 'rooms:' .. id
        for _, name in ipairs(redis.call('HKEYS', rooms)) do
          local claim = prefix .. 'room:' .. name
          if redis.call('GET', claim) == id then redis.call('DEL', claim) end
        end
        redis.call('DEL', rooms, prefix .. 'node:' .. id)
        redis.call('SREM', prefix .. 'nodes', id)
        return 1
        """;

    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _prefix;
    /// <summary>
    /// Lifetime given to the room hash by claims and publishes. Each heartbeat replaces it with its
    /// own, so that rooms and node expire together.
    /// </summary>
    private int _ttlMs = 1500;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string prefix)
    {
        _redis = redis;
        _db = redis.GetDatabase();
        _prefix = prefix;
    }

    /// <summary>Connects to <c>redis://HOST:PORT</c> (or HOST:PORT); keys start with <paramref name="prefix"/>.</summary>
    public static RedisRoomDirectory Connect(string address, string prefix = "gravemoths:")
    {
        var options = ConfigurationOptions.Parse(ParseAddress(address));
        options.Password = PasswordFromEnvironment();
        // Connect then returns even when Redis cannot be reached, and the client keeps trying in
        // the background; IsConnected tells whether it has succeeded.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.SyncTimeout = 2000;
        options.AsyncTimeout = 2000;
        // Scripts go by their hash once loaded, not as text each time.
        return new RedisRoomDirectory(ConnectionMultiplexer.Connect(options), prefix);
    }

    /// <summary>The environment variable holding the Redis password, if the Redis asks for one: never on a command line, in a file or in the log.</summary>
    public const string PasswordVariable = "GRAVEMOTHS_REDIS_PASSWORD";

    /// <summary>
    /// A variable that is set but empty counts as no password.
    /// </summary>
    public static string? PasswordFromEnvironment() => Environment.GetEnvironmentVariable(PasswordVariable) is { Length: > 0 } password ? password : null;

    /// <summary>HOST:PORT from <c>redis://HOST:PORT</c>; anything else (a path, a user, a password in the address) is refused.</summary>
    public static string ParseAddress(string address)
    {
        var text = address.StartsWith("redis://", StringComparison.Ordinal) ? address["redis://".Length..] : address;
        text = text.TrimEnd('/');
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || text.Contains('@') || text.Contains('/')
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
            throw new ArgumentException($"--directory wants redis://HOST:PORT, not {address}");
        return text;
    }

    public bool IsConnected => _redis.IsConnected;

    public async Task<HeartbeatReply> HeartbeatAsync(DirectoryNode node, int ttlMs)
    {
        _ttlMs = ttlMs;
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(HeartbeatScript, values:
            [_prefix, node.NodeId, node.Address, node.Players, node.Rooms, node.PublicKey, ttlMs]).ConfigureAwait(false))!;
        // One leading flag plus five values per node: two nodes make 11 elements, read from
        // positions 1 and 6.
        var nodes = new List<DirectoryNode>((result.Length - 1) / 5);
        for (var i = 1; i + 4 < result.Length; i += 5)
            nodes.Add(new DirectoryNode((string)result[i]!, (string)result[i + 1]!, Int(result[i + 2]), Int(result[i + 3]), (string)result[i + 4]!));
        return new HeartbeatReply((long)result[0] == 1, nodes);
    }

    public async Task<string> ClaimRoomAsync(DirectoryRoom room)
    {
        // The claim succeeded only if the returned ID equals room.NodeId; otherwise it names the
        // node that holds the room.
        var result = await _db.ScriptEvaluateAsync(ClaimScript, values: [_prefix, room.Name, room.NodeId, room.EncodeState(), _ttlMs]).ConfigureAwait(false);
        return (string)result!;
    }

    public async Task PublishRoomsAsync(string nodeId, IReadOnlyList<DirectoryRoom> changed, IReadOnlyList<string> removed)
    {
        // Two changed rooms and one removed make 4 + 4 + 1 = 9 values. Lua counts from 1, so
        // args[4] here is ARGV[5] in the script.
        var args = new RedisValue[4 + changed.Count * 2 + removed.Count];
        args[0] = _prefix;
        args[1] = nodeId;
        // Tells the script where the pairs end and the removed names begin.
        args[2] = changed.Count;
        args[3] = _ttlMs;
        var i = 4;
        foreach (var room in changed)
        {
            args[i++] = room.Name;
            args[i++] = room.EncodeState();
        }
        foreach (var name in removed) args[i++] = name;
        await _db.ScriptEvaluateAsync(PublishScript, values: args).ConfigureAwait(false);
    }

    public async Task<RoomLocation?> LookupAsync(string roomName)
    {
        var result = await _db.ScriptEvaluateAsync(LookupScript, values: [_prefix, roomName]).ConfigureAwait(false);
        // Only a found room gives an array.
        if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
        var parts = (RedisResult[])result!;
        // The parts are owner, address and state, in the script's order. A state that does not
        // decode is reported as not found.
        var room = DirectoryRoom.Decode(roomName, (string)parts[0]!, (string)parts[2]!);
        return room == null ? null : new RoomLocation(room, (string)parts[1]!);
    }

    public async Task<IReadOnlyList<DirectoryRoom>> ListRoomsAsync()
    {
        var result = (RedisResult[])(await _db.ScriptEvaluateAsync(ListScript, values: [_prefix]).ConfigureAwait(false))!;
        var rooms = new List<DirectoryRoom>(result.Length / 3);
        // Rooms whose state does not decode are left out of the list.
        for (var i = 0; i + 2 < result.Length; i += 3)
            if (DirectoryRoom.Decode((string)result[i + 1]!, (string)result[i]!, (string)result[i + 2]!) is { } room) rooms.Add(room);
        return rooms;
    }

    /// <summary>
    /// Frees the node's names at once, where a node that just stops holds them until its entry
    /// expires.
    /// </summary>
    public Task LeaveAsync(string nodeId) => _db.ScriptEvaluateAsync(LeaveScript, values: [_prefix, nodeId]);

    /// <summary>
    /// A missing or unreadable count is taken as 0 rather than failing the whole heartbeat.
    /// </summary>
    private static int Int(RedisResult value) => int.TryParse((string?)value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Only closes the connection. Without LeaveAsync before it, the node stays listed until its
    /// entry expires.
    /// </summary>
    public void Dispose() => _redis.Dispose();
}
