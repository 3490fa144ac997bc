/*
 * Runs each scenario against the stores listed in DirectoryKinds.All, so that both must give a
 * relay node the same answers. Start skips a kind that is not available and otherwise builds a new
 * directory. Node and Room build the records that go in, and also the expected values, because the
 * assertions compare whole records. Nodes heartbeat before their rooms are claimed, and lookups
 * and lists then show what the directory made of it. Expiry is reached through
 * DirectoryKinds.Pass, which moves _clock or really waits.
 */
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;

namespace Gravemoths.Net.Tests.Cluster;

/// <summary>One contract, both directories: what a relay node may rely on whichever store is behind it.</summary>
public sealed class DirectoryContractTests(RedisProcess redis) : IClassFixture<RedisProcess>
{
    /// <summary>
    /// Both are in milliseconds. Ttl is short because the Redis kind really sleeps through it;
    /// LongTtl far outlasts the 600 ms the expiry test lets pass.
    /// </summary>
    private const int Ttl = 400, LongTtl = 60_000;
    /// <summary>
    /// Only the in-process directory reads this clock. xUnit builds the class anew for each case,
    /// so it starts at 1000 every time.
    /// </summary>
    private readonly ManualClock _clock = new(1000);

    private static DirectoryNode Node(string id, int players = 0) => new(id, id + ":27015", players, 0, "key-of-" + id);

    /// <summary>
    /// The last argument follows from players: a room with 2 players gets 1, an empty one gets 0.
    /// </summary>
    private static DirectoryRoom Room(string name, string node, int players = 0, int max = 16, bool open = true) =>
        new(name, node, players, max, open, true, players > 0 ? 1 : 0);

    private IRoomDirectory Start(string kind)
    {
        // This has to come first: the skip throws, so no connection is tried to a Redis that is
        // not there.
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        return DirectoryKinds.Create(kind, redis, _clock);
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public async Task Nodes_register_with_their_load_and_key_and_see_each_other(string kind)
    {
        using var directory = Start(kind);
        var first = await directory.HeartbeatAsync(Node("a", 3), Ttl);
        // WasRegistered tells the state before this heartbeat, so it is false on a's first and
        // true on its second, below.
        Assert.False(first.WasRegistered);
        var reply = await directory.HeartbeatAsync(Node("b"), Ttl);
        Assert.Equal(["a", "b"], reply.Nodes.Select(n => n.NodeId).Order());
        Assert.Equal(Node("a", 3), reply.Nodes.Single(n => n.NodeId == "a"));
        Assert.True((await directory.HeartbeatAsync(Node("a", 5), Ttl)).WasRegistered);
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public async Task One_claimer_of_a_name_wins_and_the_room_is_found_with_its_state(string kind)
    {
        using var directory = Start(kind);
        foreach (var id in new[] { "a", "b", "c" }) await directory.HeartbeatAsync(Node(id), Ttl);

        // Six claims race, two from each node, and the losers are answered with the winner's ID.
        // Which node wins differs between runs, so the later steps go by owner.
        var claims = await Task.WhenAll(new[] { "a", "b", "c", "a", "b", "c" }.Select(id => Task.Run(() => directory.ClaimRoomAsync(Room("Farm1", id)))));
        Assert.Single(claims.Distinct());
        var owner = claims[0];
        // Claiming again as the holder is harmless and gives the same answer.
        Assert.Equal(owner, await directory.ClaimRoomAsync(Room("Farm1", owner)));

        await directory.PublishRoomsAsync(owner, [Room("Farm1", owner, players: 16, open: false)], []);
        var found = await directory.LookupAsync("Farm1");
        Assert.NotNull(found);
        Assert.Equal(owner + ":27015", found.NodeAddress);
        Assert.Equal(Room("Farm1", owner, players: 16, open: false), found.Room);
        Assert.True(found.Room.IsFull);
        Assert.Null(await directory.LookupAsync("Farm2"));
        // Room names are matched by exact case.
        Assert.Null(await directory.LookupAsync("farm1"));

        // A room its node gives up frees the name for anyone.
        await directory.PublishRoomsAsync(owner, [], ["Farm1"]);
        Assert.Null(await directory.LookupAsync("Farm1"));
        // This is never c, so c holds no claim on Farm1 when it publishes that name below.
        var other = owner == "a" ? "b" : "a";
        Assert.Equal(other, await directory.ClaimRoomAsync(Room("Farm1", other)));

        // A room its node still holds takes back a name nobody holds (a removal that crossed its claim), never one held.
        await directory.PublishRoomsAsync("c", [Room("Farm9", "c", players: 3), Room("Farm1", "c")], []);
        // Both rooms came in one publish: the refusal of Farm1 does not keep Farm9 from being
        // taken back.
        Assert.Equal("c", (await directory.LookupAsync("Farm9"))!.Room.NodeId);
        Assert.Equal(other, (await directory.LookupAsync("Farm1"))!.Room.NodeId);
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public async Task A_node_that_stops_heartbeating_leaves_with_its_rooms_and_its_names_are_free(string kind)
    {
        using var directory = Start(kind);
        await directory.HeartbeatAsync(Node("a"), Ttl);
        // b's entry lives long, so a busy machine's slow steps cannot make it lapse too.
        await directory.HeartbeatAsync(Node("b"), LongTtl);
        await directory.ClaimRoomAsync(Room("Farm1", "a", players: 2));
        await directory.ClaimRoomAsync(Room("Barn1", "b", players: 1));
        Assert.Equal(["Barn1", "Farm1"], (await directory.ListRoomsAsync()).Select(r => r.Name).Order());

        // Three steps of 200 ms make 600 ms, past a's 400 ms, while b renews its entry at each
        // step.
        for (var i = 0; i < 3; i++)
        {
            DirectoryKinds.Pass(kind, _clock, Ttl / 2);
            await directory.HeartbeatAsync(Node("b"), LongTtl);
        }

        Assert.Null(await directory.LookupAsync("Farm1"));
        Assert.Equal(["Barn1"], (await directory.ListRoomsAsync()).Select(r => r.Name));
        Assert.Equal(["b"], (await directory.HeartbeatAsync(Node("b"), LongTtl)).Nodes.Select(n => n.NodeId));
        Assert.Equal("b", await directory.ClaimRoomAsync(Room("Farm1", "b")));
        Assert.NotNull(await directory.LookupAsync("Barn1"));

        // Coming back, the lapsed node is told so, and starts with no rooms.
        var back = await directory.HeartbeatAsync(Node("a"), Ttl);
        Assert.False(back.WasRegistered);
        // Coming back does not return the name to a, since b claimed it in the meantime.
        Assert.Equal("b", (await directory.LookupAsync("Farm1"))!.Room.NodeId);
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public async Task A_node_that_leaves_takes_its_rooms_at_once(string kind)
    {
        using var directory = Start(kind);
        await directory.HeartbeatAsync(Node("a"), Ttl);
        await directory.HeartbeatAsync(Node("b"), Ttl);
        await directory.ClaimRoomAsync(Room("Farm1", "a"));
        await directory.ClaimRoomAsync(Room("Farm2", "b"));
        // No Pass call follows, so on the manual clock a's room can only vanish through the leave
        // itself, not by expiry.
        await directory.LeaveAsync("a");
        Assert.Null(await directory.LookupAsync("Farm1"));
        Assert.Equal(["Farm2"], (await directory.ListRoomsAsync()).Select(r => r.Name));
        Assert.Equal(["b"], (await directory.HeartbeatAsync(Node("b"), Ttl)).Nodes.Select(n => n.NodeId));
    }
}
