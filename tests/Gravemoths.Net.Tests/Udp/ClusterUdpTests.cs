/*
 * Starts cluster hosts on loopback and checks that players on different nodes share rooms and that
 * a user ID stays bound to its key across nodes. Start and Connect enter each host and client in
 * the two lists, which PollUntil and Dispose walk. The clients move forward when they are polled,
 * so waits for their state go through PollUntil on the test's own thread. Each theory takes a
 * directory kind and begins by skipping itself when that kind cannot be had.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Cluster;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Gravemoths.Server;
using Gravemoths.Server.Cluster;

namespace Gravemoths.Net.Tests.Udp;

/// <summary>Whole cluster hosts over real UDP and HTTP, as <c>--cluster</c> and <c>--directory</c> start them.</summary>
public sealed class ClusterUdpTests(RedisProcess redis) : IClassFixture<RedisProcess>, IDisposable
{
    private readonly List<ClusterHost> _hosts = [];
    private readonly List<TestClient> _clients = [];

    private ClusterHost Start(string kind, int nodes)
    {
        // Port 0 lets the system choose free ports, so hosts can run side by side; the chosen ones
        // are read back through UdpPort and HttpAddress.
        var host = ClusterHost.TryStart(new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            UdpPort = 0,
            HttpUrl = "http://127.0.0.1:0",
            FlushIntervalMs = 5,
            ClusterNodes = nodes,
            DirectoryUrl = kind == DirectoryKinds.Redis ? RedisRoomDirectory.ParseAddress(redis.Address) : null,
        }, out var error);
        Assert.True(host != null, error);
        _hosts.Add(host);
        return host;
    }

    /// <summary>
    /// Returns as soon as the client is no longer connecting, whether it was accepted or refused,
    /// so the caller has to check the outcome. The key comes from the name unless keyName is given:
    /// the same name means the same identity, and another keyName claims the same user ID with a
    /// different key.
    /// </summary>
    private TestClient Connect(ServerHost node, string name, string? keyName = null)
    {
        var transport = new LiteNetClientTransport("127.0.0.1", node.UdpPort);
        var c = new TestClient(name, transport, new RoomClient(transport, SystemClock.Instance));
        _clients.Add(c);
        c.Client.Connect("udp-" + name, TestKeys.For(keyName ?? name), name);
        PollUntil(() => c.Client.State != ClientState.Connecting);
        return c;
    }

    /// <summary>
    /// Polls all clients so far connected, not just the one waited for, so the others keep
    /// answering their servers. The condition is asked once more after the loop, so one that came
    /// true with the last poll still counts; false means the time ran out.
    /// </summary>
    private bool PollUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs && !condition())
        {
            foreach (var c in _clients) c.Client.Poll();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>
    /// An empty array can mean no rooms or a refusal for asking too fast, so callers have to ask
    /// again rather than trust one empty answer. Other failing statuses throw.
    /// </summary>
    private static async Task<JsonElement[]> Rooms(ServerHost node)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var response = await http.GetAsync(node.HttpAddress + "/rooms");
        // The polling loop asks faster than the endpoints' rate limit allows: a refusal is "not yet".
        if (response.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
        {
            await Task.Delay(250);
            return [];
        }
        response.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<JsonElement[]>(await response.Content.ReadAsStringAsync())!;
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void Players_on_different_nodes_meet_in_one_room_and_every_node_lists_it(string kind)
    {
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        var cluster = Start(kind, 2);
        // Each node knows the other (and its key) from a heartbeat.
        Assert.True(PollUntil(() => cluster.Nodes.All(n => n.Relay.LiveNodes.Count == 2), 10_000), "the nodes did not see each other");
        var ann = Connect(cluster.Nodes[0], "ann");
        var bob = Connect(cluster.Nodes[1], "bob");
        ann.Client.CreateRoom("Farm1", new RoomOptions { MaxPlayers = 8, PublishUserId = true });
        Assert.True(PollUntil(() => ann.Client.InRoom), string.Join(" ", ann.Log));
        bob.Client.JoinRoom("Farm1");
        Assert.True(PollUntil(() => bob.Client.InRoom && ann.Client.Room!.PlayerCount == 2), string.Join(" ", bob.Log));
        Assert.Equal(2, bob.Client.Room!.PlayerCount);
        // The two started on different nodes and now share a room on one of them. Which of them
        // moves is left open, so either redirect will do.
        Assert.True(ann.Client.RedirectedTo != null || bob.Client.RedirectedTo != null, "one of them had to move");

        ann.Client.SendCall(1, "Hello", CallScope.Others);
        Assert.True(PollUntil(() => bob.Calls.Any(c => c.Name == "Hello")));

        foreach (var node in cluster.Nodes)
        {
            // Asked a few times a second, as a menu would: the web endpoints limit each client's rate.
            var listed = Array.Empty<JsonElement>();
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 20_000 && !listed.Any(r => r.GetProperty("playerCount").GetInt32() == 2))
            {
                // A condition that is never true turns the wait into 250 ms of plain polling,
                // which spaces the requests and keeps both players connected meanwhile.
                PollUntil(() => false, 250);
                listed = Rooms(node).GetAwaiter().GetResult();
            }
            Assert.True(listed.Any(r => r.GetProperty("playerCount").GetInt32() == 2), $"{node.HttpAddress}/rooms: {JsonSerializer.Serialize(listed)}");
            // One room with two players must be listed once, and not once for each node that knows
            // of it.
            Assert.Equal("Farm1", Assert.Single(listed).GetProperty("name").GetString());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void A_user_id_bound_on_one_node_is_refused_with_another_key_on_the_others(string kind)
    {
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        // Over Redis the second node is in a host of its own, as another process would be.
        var first = Start(kind, kind == DirectoryKinds.Redis ? 1 : 2);
        // Without Redis the hosts get no directory address, so both nodes have to come from one
        // host to share what they know.
        var second = kind == DirectoryKinds.Redis ? Start(kind, 1).Nodes[0] : first.Nodes[1];
        var owner = Connect(first.Nodes[0], "kim");
        Assert.True(owner.Client.IsConnected, string.Join(" ", owner.Log));
        // The owner leaves first, so the refusal below has to come from the stored binding and not
        // from a session still open.
        owner.Client.Disconnect();

        var copier = Connect(second, "kim", keyName: "kim-copier");
        Assert.Equal(DisconnectCause.IdentityRejected, copier.LastDisconnect);
        // The right key is still accepted on the second node, which shows that the refusal was
        // about the key and that the copier's attempt did not replace the binding.
        var back = Connect(second, "kim");
        Assert.True(back.Client.IsConnected, string.Join(" ", back.Log));
    }

    public void Dispose()
    {
        // Clients go before the hosts they are connected to.
        foreach (var c in _clients) c.Client.Dispose();
        foreach (var h in _hosts) h.Dispose();
    }
}
