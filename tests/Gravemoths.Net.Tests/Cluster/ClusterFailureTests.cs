/*
 * Tests what a relay cluster does when a node dies and when a redirect ticket is misused. Both
 * tests run on a ClusterRig, whose manual clock moves only when the rig steps, so timeouts and
 * expiry are reached by stepping. The first test uses ordinary clients and repeats for each
 * directory kind; the second speaks the wire protocol through RawPeer to get at the ticket text
 * and present it by hand.
 */
using System.Security.Cryptography;
using Gravemoths.Net.Client;
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.Cluster;

public sealed class ClusterFailureTests(RedisProcess redis) : IClassFixture<RedisProcess>
{
    [SkippableTheory]
    [MemberData(nameof(DirectoryKinds.All), MemberType = typeof(DirectoryKinds))]
    public void A_killed_node_takes_only_its_rooms_and_its_players_find_a_live_node_next_time(string kind)
    {
        // Must come before the rig is built, because the rig opens the directory in its
        // constructor.
        DirectoryKinds.SkipUnlessAvailable(kind, redis);
        using var rig = new ClusterRig(2, kind, redis);
        var ann = rig.Connect("ann", 0);
        Assert.Equal("Farm1", ClusterSearchTests.Search(rig, ann, "Farm", 5, 8));
        var dead = rig.NodeOf("Farm1");
        // With two nodes, indexed 0 and 1, subtracting from 1 gives the other one.
        var live = 1 - dead;
        var bob = rig.Connect("bob", dead);
        var cat = rig.Connect("cat", live);
        Assert.Equal("Farm1", ClusterSearchTests.Search(rig, cat, "Farm", 5, 8));
        // bob's own server is the one that dies; the room he plays in is not.
        bob.Client.CreateRoom("Barn1", new RoomOptions { MaxPlayers = 8 });
        rig.StepUntil(() => bob.Client.State != ClientState.Joining);
        // Bob asked through the node about to die, but the room was placed on the other one, so he
        // has already moved there before the kill.
        Assert.Equal(live, rig.NodeOf("Barn1"));
        var dan = rig.Connect("dan", live);
        Assert.Equal("Barn1", ClusterSearchTests.Search(rig, dan, "Barn", 1, 8));

        rig.Kill(dead);
        // A killed node says no goodbye, so cat can only notice by silence. The limit of 600 steps
        // allows 6 seconds of rig time.
        rig.StepUntil(() => !cat.Client.IsConnected, 600);

        Assert.NotNull(cat.LastDisconnect);
        Assert.False(string.IsNullOrEmpty(cat.LastDisconnectText));
        Assert.True(bob.Client.InRoom && dan.Client.InRoom, string.Join(" ", bob.Log));
        // The call travels through the relay, so its arrival at dan shows that the surviving node
        // still serves the room, not merely that both clients believe they are in it.
        bob.Client.SendCall(1, "StillHere", CallScope.AllViaServer);
        rig.Step(5);
        Assert.Contains(dan.Calls, c => c.Name == "StillHere");

        // Within the heartbeat lifetime the dead node and its room are out of the directory.
        rig.StepMsFor(5000 - 2000);
        Assert.Null(rig.Lookup("Farm1"));
        Assert.Equal(["Barn1"], rig.ListedRooms());

        cat.Client.Reconnect();
        rig.StepUntil(() => cat.Client.State != ClientState.Connecting);
        // Farm1 is gone from the directory by now, so the search's join fails and its create makes
        // a new room of that name on the only node left.
        Assert.Equal("Farm1", ClusterSearchTests.Search(rig, cat, "Farm", 5, 8));
        Assert.Equal(live, rig.NodeOf("Farm1"));
    }

    /// <summary>
    /// Each name needs its own case in the switch below. A name without one would present an
    /// unspoiled ticket at the right node and be admitted, failing the test.
    /// </summary>
    public static TheoryData<string> BadTickets => ["replayed", "tampered", "other node", "expired", "unknown signer", "garbage"];

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void A_redirect_ticket_admits_once_at_its_own_node_and_nothing_else(string fault)
    {
        using var rig = new ClusterRig(3);
        var host = rig.Connect("host", 0);
        host.Client.CreateRoom("Farm1", new RoomOptions { MaxPlayers = 8 });
        rig.StepUntil(() => host.Client.InRoom);
        var target = rig.NodeOf("Farm1");
        // Gives the three nodes distinct roles: if the room is on node 2, the ticket is asked for
        // at node 0 and node 1 is the stranger.
        var from = (target + 1) % 3;
        var other = (target + 2) % 3;

        var asker = rig.RawConnect(from);
        var key = TestKeys.For("eve");
        // The handshake has a fixed order: Hello, Challenge, Proof, Welcome. Only then is the join
        // sent, which is answered by a redirect because the room lives elsewhere.
        asker.Send(RawPeer.Message(ClientMessageType.Hello, w =>
        {
            w.WriteUInt16(WireFormat.Version);
            w.WriteString("user-eve");
            w.WriteBlob(key.PublicKey);
            w.WriteString("eve");
        }));
        rig.StepUntil(() => asker.Of(ServerMessageType.Challenge).Any());
        var challenge = new PacketReader(asker.Of(ServerMessageType.Challenge).Single().AsSpan(1)).ReadBlob(64).ToArray();
        asker.Send(RawPeer.Message(ClientMessageType.Proof, w =>
        {
            w.WriteBlob(key.Sign(IdentityProof.SignedBytes(challenge, "user-eve", key.PublicKey)));
            w.WriteBlob([]);
        }));
        rig.StepUntil(() => asker.Of(ServerMessageType.Welcome).Any());
        asker.Send(RawPeer.Message(ClientMessageType.JoinRoom, w => w.WriteString("Farm1")));
        rig.StepUntil(() => asker.Of(ServerMessageType.Redirect).Any());
        // Reading starts after the first byte, and the address must be read before the ticket.
        var r = new PacketReader(asker.Of(ServerMessageType.Redirect).Single().AsSpan(1));
        Assert.Equal(rig.Nodes[target].Address, r.ReadString(64));
        var ticket = r.ReadString(RedirectTicket.MaxTextLength);

        // Sends the join together with the ticket, so a peer wrongly let in would show up as
        // Joined.
        RawPeer Present(int node, string text)
        {
            var peer = rig.RawConnect(node);
            peer.Send(RawPeer.Message(ClientMessageType.RedirectHello, w =>
            {
                w.WriteUInt16(WireFormat.Version);
                w.WriteString(text);
                w.WriteString("eve");
            }), RawPeer.Message(ClientMessageType.JoinRoom, w => w.WriteString("Farm1")));
            rig.Step(5);
            return peer;
        }

        var node = target;
        switch (fault)
        {
            case "replayed":
                // This first use is valid and must succeed; the second use, after the switch, is
                // the one refused.
                var first = Present(target, ticket);
                Assert.Single(first.Of(ServerMessageType.Joined));
                break;
            // Changes the third character from the end and keeps the length: an A becomes B,
            // anything else becomes A, so the text always differs.
            case "tampered": ticket = ticket[..^3] + (ticket[^3] == 'A' ? "B" : "A") + ticket[^2..]; break;
            case "other node": node = other; break;
            case "expired": rig.StepMsFor(10_500); break;
            case "unknown signer":
                // Addresses, user and expiry are all plausible, with the time built on the same
                // base as the rig's wall clock, so only the signing key is wrong.
                using (var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    ticket = RedirectTicket.Issue(stranger, rig.Nodes[from].Address, rig.Nodes[target].Address, "user-host", 1_700_000_000_000 + rig.Clock.NowMs + 5000);
                break;
            case "garbage": ticket = "not a ticket"; break;
        }
        var peer = Present(node, ticket);
        Assert.Equal(DisconnectCause.IdentityRejected, peer.Closed);
        Assert.Empty(peer.Of(ServerMessageType.Joined));
        // The replayed case counts the host and the first, admitted peer; otherwise the host is
        // alone.
        Assert.Equal(fault == "replayed" ? 2 : 1, host.Client.Room!.PlayerCount);
    }
}
