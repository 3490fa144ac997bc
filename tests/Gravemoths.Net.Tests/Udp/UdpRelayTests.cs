/*
 * Sends calls and poses between clients through a server on loopback, and checks the same path
 * under loss, delay, silence and shutdown. Each test has a UdpRig of its own, which holds the
 * server and makes the clients. Where the network has to misbehave, a UdpProxy stands before the
 * server's port and the clients concerned connect to the proxy instead. Waits go through the rig,
 * which polls the clients meanwhile.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.Udp;

/// <summary>Two clients in one room through the real server over UDP on loopback.</summary>
[Collection("udp")]
public sealed class UdpRelayTests
{
    [Fact]
    public void Two_clients_exchange_calls_and_poses_through_the_server()
    {
        using var rig = new UdpRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        Assert.True(rig.PollUntil(() => a.Client.Room!.PlayerCount == 2));

        var body = a.Client.Instantiate("Characters/Player", new Vector3(1, 2, 3), Quaternion.Identity);
        for (var i = 0; i < 20; i++) a.Client.SendCall(body, "TakeDamage", CallScope.AllViaServer, i, 0.5f, "claw", new[] { "x", "y" });
        b.Client.SendCall(4, "GetMessage", CallScope.AllViaServer, "hello", false, true, false);
        // Calls sent to all via the server come back to their sender too, so both sides count 20
        // from a and 1 from b.
        Assert.True(rig.PollUntil(() => b.Calls.Count == 21 && a.Calls.Count == 21));
        Assert.Equal(Enumerable.Range(0, 20), b.Calls.Where(c => c.Name == "TakeDamage").Select(c => c.Args[0].AsInt));
        // b's one call may land anywhere among a's twenty, but it has to land in the same place
        // for both: the server sets one order for everyone.
        Assert.Equal(a.Calls.Select(c => c.ToString()), b.Calls.Select(c => c.ToString()));
        Assert.All(b.Calls.Where(c => c.Name == "TakeDamage"), c => Assert.Equal("udp-a", c.SenderUserId));
        Assert.True(b.Client.GetObject(body.Id) is { IsMine: false });

        // A pose is set about every 5 ms for 600 ms, so up to some 120 times, yet at most 20 may
        // reach b. The upper bound therefore checks that poses are thinned out on the way, the
        // lower one that they flow at all.
        var until = Environment.TickCount64 + 600;
        var x = 0f;
        while (Environment.TickCount64 < until)
        {
            a.Client.SetPose(body, new Vector3(x += 0.1f, 0, 0), Quaternion.Identity);
            rig.PollFor(5);
        }
        Assert.True(rig.PollUntil(() => b.Poses.Count >= 5));
        Assert.InRange(b.Poses.Count, 5, 20);
        Assert.All(b.Poses, p => Assert.Equal(body.Id, p.ObjectId));
        Assert.True(b.Client.RoundTripTimeMs < 200);
    }

    [Fact]
    public void Loss_leaves_calls_complete_and_in_order()
    {
        using var rig = new UdpRig();
        // Both clients connect through the lossy proxy, so a call can be lost on its way to the
        // server or from it.
        using var proxy = new UdpProxy(rig.Host.UdpPort, seed: 3) { LossRate = 0.2 };
        var a = rig.InRoom("a", port: proxy.Port);
        var b = rig.InRoom("b", port: proxy.Port);
        Assert.True(rig.PollUntil(() => a.Client.Room!.PlayerCount == 2, 10_000));
        for (var i = 0; i < 100; i++) a.Client.SendCall(7, "Seq", CallScope.Others, i);
        Assert.True(rig.PollUntil(() => b.Calls.Count == 100, 15_000), $"got {b.Calls.Count}");
        // Comparing with the whole range 0 to 99 catches a missing, a repeated and a misplaced
        // call alike.
        Assert.Equal(Enumerable.Range(0, 100), b.Calls.Select(c => c.Args[0].AsInt));
    }

    [Fact]
    public void Delay_shows_in_the_round_trip_time()
    {
        using var rig = new UdpRig();
        // A delay of 40 ms in each direction makes a round trip of at least 80 ms.
        using var proxy = new UdpProxy(rig.Host.UdpPort) { DelayMs = 40 };
        var a = rig.InRoom("a", port: proxy.Port);
        Assert.True(rig.PollUntil(() => a.Client.RoundTripTimeMs >= 80, 5000), $"rtt {a.Client.RoundTripTimeMs}");
    }

    [Fact]
    public void A_vanished_client_is_dropped_after_the_time_out_and_the_others_are_told()
    {
        using var rig = new UdpRig();
        using var proxy = new UdpProxy(rig.Host.UdpPort);
        var stays = rig.InRoom("stays");
        // Only this client goes through the proxy, so silencing the proxy's ports leaves the other
        // one's connection alone.
        var gone = rig.InRoom("gone", port: proxy.Port);
        Assert.True(rig.PollUntil(() => stays.Client.Room!.PlayerCount == 2));
        var goneActor = gone.Actor;
        // Silenced and no longer polled, the client cannot say goodbye, and the server has only
        // the silence to go by.
        foreach (var port in proxy.ForwardedPorts()) proxy.Silenced[port] = true;
        gone.Polling = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(rig.PollUntil(() => stays.Log.Contains("player-left:" + goneActor), 5000));
        // Leaving earlier than 1.5 s would mean something other than the time-out ended the
        // session; the upper bound catches a time-out that is too long.
        Assert.InRange(watch.ElapsedMilliseconds, 1500, 3500);
        Assert.True(stays.Client.IsMasterClient);
    }

    [Fact]
    public void Clients_notice_a_dead_server_within_the_time_out()
    {
        using var rig = new UdpRig();
        using var proxy = new UdpProxy(rig.Host.UdpPort);
        var a = rig.InRoom("a", port: proxy.Port);
        proxy.Blackhole = true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(rig.PollUntil(() => a.LastDisconnect != null, 5000));
        Assert.Equal(DisconnectCause.Timeout, a.LastDisconnect);
        Assert.InRange(watch.ElapsedMilliseconds, 1500, 3500);
    }

    [Fact]
    public void A_second_server_on_a_taken_port_does_not_start()
    {
        using var rig = new UdpRig();
        var options = new Gravemoths.Server.ServerOptions { BindAddress = System.Net.IPAddress.Loopback, UdpPort = rig.Host.UdpPort, HttpUrl = null };
        Assert.False(Gravemoths.Server.ServerHost.TryStart(options, out var second));
        Assert.Null(second);
        // The failed start must not have disturbed the server that holds the port.
        var a = rig.InRoom("still-served");
        Assert.True(a.Client.InRoom);
    }

    [Fact]
    public void A_server_that_shuts_down_says_so()
    {
        // Disposed by hand, because the server has to stop while the rig still polls the client;
        // without polling the client would not see the notice.
        var rig = new UdpRig();
        var a = rig.InRoom("a");
        rig.Host.Dispose();
        Assert.True(rig.PollUntil(() => a.LastDisconnect != null, 3000));
        Assert.Equal(DisconnectCause.ServerShutdown, a.LastDisconnect);
        rig.Dispose();
    }
}
