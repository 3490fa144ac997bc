using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;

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
        bob.Client.CreateRoom("Farm1", Open16);
        rig.StepUntil(() => ann.Client.State != ClientState.Joining && bob.Client.State != ClientState.Joining);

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
        Assert.Single(loser.Log, l => l == "connected");

        // Calls and creations flow both ways after the move, names declared afresh to the new node.
        var body = loser.Client.Instantiate("Characters/Player", default, System.Numerics.Quaternion.Identity);
        loser.Client.SendCall(body, "GetMessage", CallScope.All, CallArg.Of("hello"));
        rig.Step(5);
        Assert.Contains("created:Characters/Player", winner.Log);
        Assert.Contains(winner.CallLines, l => l.StartsWith("call:GetMessage(hello)", StringComparison.Ordinal));
    }
}
