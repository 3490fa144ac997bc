/*
 * Tests finding and placing rooms across several relay nodes. Search walks numbered room names
 * with a client and is also used by the cluster failure tests. The tests here check that the walk
 * fills rooms wherever they are held, that simultaneous creations are spread evenly, and that a
 * closed room is refused by the node the guest is already on.
 */
using Gravemoths.Net.Client;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.Cluster;

public sealed class ClusterSearchTests(RedisProcess redis) : IClassFixture<RedisProcess>
{
    /// <summary>The menu's search as the room service sees it: join the number, else create it, else the next; null once all are tried.</summary>
    public static string? Search(ClusterRig rig, TestClient c, string stem, int rooms, int maxPlayers)
    {
        for (var n = 1; n <= rooms; n++)
        {
            var name = stem + n;
            // Each request must leave the Joining state before the next is made, because the
            // outcome decides whether to create, move on or stop.
            c.Client.JoinRoom(name);
            rig.StepUntil(() => c.Client.State != ClientState.Joining);
            if (c.Client.InRoom) return name;
            // Runs after any failed join, including one refused because the room is full. The name
            // is then taken, so the creation fails too and the walk goes on to the next number.
            c.Client.CreateRoom(name, new RoomOptions { MaxPlayers = maxPlayers, PublishUserId = true });
            rig.StepUntil(() => c.Client.State != ClientState.Joining);
            if (c.Client.InRoom) return name;
            // Failing to enter a room is expected, but losing the connection is not; without this,
            // a dropped client would look like one that found every room full.
            Assert.True(c.Client.IsConnected, string.Join(" ", c.Log));
        }
        return null;
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void The_room_walk_fills_rooms_held_by_several_nodes_from_any_node(string kind)
    {
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        using var rig = new ClusterRig(3, kind, redis);
        // Players p0 to p5 connect to nodes 0, 1, 2, 0, 1, 2, so each pair that shares a room
        // arrives through different nodes.
        var players = Enumerable.Range(0, 6).Select(i => rig.Connect("p" + i, i % 3)).ToList();
        // ToList runs the searches once and in order. Left lazy, every later enumeration would
        // search again.
        var found = players.Select(p =>
        {
            var room = Search(rig, p, "Farm", 3, 2);
            rig.Step(5);
            return room;
        }).ToList();

        // With two places per room, p0 creates Farm1 and p1 joins it; p2 finds it full, fails to
        // create it and makes Farm2, and so on.
        Assert.Equal(["Farm1", "Farm1", "Farm2", "Farm2", "Farm3", "Farm3"], found);
        var nodes = new[] { "Farm1", "Farm2", "Farm3" }.Select(rig.NodeOf).ToList();
        // NodeOf gives -1 for a room that no running node holds.
        Assert.DoesNotContain(-1, nodes);
        Assert.True(nodes.Distinct().Count() >= 2, "new rooms should spread over the nodes: " + string.Join(",", nodes));
        Assert.All(players, p => Assert.Equal(2, p.Client.Room!.PlayerCount));
        Assert.All(players, p => Assert.Single(p.Log, l => l == "connected"));

        // Every room full: the walk ends with nothing, and the walker is still connected for the next try.
        var late = rig.Connect("late", 1);
        Assert.Null(Search(rig, late, "Farm", 3, 2));
        Assert.True(late.Client.IsConnected);
        // The failed walk must not have left a fourth room behind.
        Assert.Equal(3, rig.Nodes.Sum(n => n.Server.RoomCount));
    }

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void Rooms_created_at_once_through_one_node_spread_over_the_least_loaded_nodes(string kind)
    {
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        using var rig = new ClusterRig(4, kind, redis);
        var leaders = Enumerable.Range(0, 8).Select(i => rig.Connect("lead" + i, 0)).ToList();
        // All eight requests go out through node 0 before any step runs, so placement must take
        // account of rooms still being created; eight rooms over four nodes makes two each.
        for (var i = 0; i < leaders.Count; i++) leaders[i].Client.CreateRoom("Farm" + (i + 1), new RoomOptions { MaxPlayers = 16 });
        rig.StepUntil(() => leaders.All(l => l.Client.State != ClientState.Joining));

        Assert.All(leaders, l => Assert.True(l.Client.InRoom, string.Join(" ", l.Log)));
        // Players in the menu are no load (they are on their way to their rooms): the rooms go evenly to all four.
        var perNode = rig.Nodes.Select(n => n.Server.RoomCount).ToList();
        Assert.Equal([2, 2, 2, 2], perNode);
    }

    [Fact]
    public void A_closed_room_on_another_node_is_refused_without_moving_the_client()
    {
        using var rig = new ClusterRig(2);
        var host = rig.Connect("host", 0);
        Assert.Equal("Farm1", Search(rig, host, "Farm", 1, 8));
        host.Client.Room!.IsOpen = false;
        // Gives the closing 200 ms to spread before the guest asks from the node that does not
        // hold the room.
        rig.StepMsFor(200);
        var home = 1 - rig.NodeOf("Farm1");
        var guest = rig.Connect("guest", home);
        guest.Client.JoinRoom("Farm1");
        rig.StepUntil(() => guest.Client.State != ClientState.Joining);
        Assert.Contains("join-failed:Closed", guest.Log);
        // No redirect was issued, so the refusal came from the guest's own node.
        Assert.Null(guest.Client.RedirectedTo);
    }
}
