/*
 * Tests how rooms behave when their players arrive through different relay nodes: competing
 * creations of one name, and the delay a redirect adds to a join. Clients act through a
 * ClusterRig, and results are read from their state, their logs and the nodes' room lists. The
 * timing test relies on the rig's manual clock, so its figures do not depend on the machine's
 * speed.
 */
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Net.Tests.Cluster;

public sealed class ClusterRoomTests(RedisProcess redis) : IClassFixture<RedisProcess>
{
    private static readonly RoomOptions Open16 = new() { MaxPlayers = 16, PublishUserId = true };

    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void Two_clients_on_different_nodes_creating_one_name_meet_in_the_winners_room(string kind)
    {
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        using var rig = new ClusterRig(2, kind, redis);
        var ann = rig.Connect("ann", 0);
        var bob = rig.Connect("bob", 1);
        ann.Client.CreateRoom("Farm1", Open16);
        // No step runs between the two requests, so neither creation is settled before the other
        // is sent.
        bob.Client.CreateRoom("Farm1", Open16);
        rig.StepUntil(() => ann.Client.State != ClientState.Joining && bob.Client.State != ClientState.Joining);

        // Either client may win, so the roles are taken from the outcome. If neither got in, the
        // winner falls to bob and the next assertion prints both logs.
        var winner = ann.Client.InRoom ? ann : bob;
        var loser = winner == ann ? bob : ann;
        Assert.True(winner.Client.InRoom, string.Join(" ", ann.Log) + " | " + string.Join(" ", bob.Log));
        Assert.Contains("create-failed:AlreadyExists", loser.Log);
        Assert.Single(rig.Nodes, n => n.Server.Rooms.Any(r => r.Name == "Farm1"));

        loser.Client.JoinRoom("Farm1");
        rig.StepUntil(() => loser.Client.State != ClientState.Joining);
        rig.Step(5);
        Assert.True(loser.Client.InRoom, string.Join(" ", loser.Log));
        Assert.Equal(2, winner.Client.Room!.PlayerCount);
        Assert.Equal(2, loser.Client.Room!.PlayerCount);
        // Joining after the lost creation must not log a second connect, even where it moves the
        // client to another node.
        Assert.Single(loser.Log, l => l == "connected");

        // Calls and creations flow both ways after the move, names declared afresh to the new node.
        var body = loser.Client.Instantiate("Characters/Player", default, System.Numerics.Quaternion.Identity);
        loser.Client.SendCall(body, "GetMessage", CallScope.All, CallArg.Of("hello"));
        rig.Step(5);
        Assert.Contains("created:Characters/Player", winner.Log);
        Assert.Contains(winner.CallLines, l => l.StartsWith("call:GetMessage(hello)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_join_through_another_node_costs_one_round_trip_more_than_a_join_where_the_room_is()
    {
        const int oneWay = 50;
        using var rig = new ClusterRig(2, link: new InProcessLinkSettings { DelayMs = oneWay, DisconnectTimeoutMs = 10_000 });
        var host = rig.Connect("host", 0);
        host.Client.CreateRoom("Farm1", Open16);
        rig.StepUntil(() => host.Client.InRoom);
        var roomNode = rig.NodeOf("Farm1");

        // Returns simulated milliseconds, in whole steps of 10. The client is already connected
        // when this is called, so connecting is not part of the figure.
        long TimeToJoin(TestClient c)
        {
            var start = rig.Clock.NowMs;
            c.Client.JoinRoom("Farm1");
            rig.StepUntil(() => c.Client.State != ClientState.Joining);
            Assert.True(c.Client.InRoom, string.Join(" ", c.Log));
            return rig.Clock.NowMs - start;
        }

        var direct = TimeToJoin(rig.Connect("near", roomNode));
        var moved = rig.Connect("far", 1 - roomNode);
        var redirected = TimeToJoin(moved);
        // Without this check, two direct joins could be compared by mistake.
        Assert.NotNull(moved.Client.RedirectedTo);
        // The room's node answers the ticket and the request that came with the connection: one round trip more, give or take a step per leg.
        Assert.InRange(redirected - direct, 2 * oneWay - 2 * ClusterRig.StepMs, 2 * oneWay + 4 * ClusterRig.StepMs);
    }
}
