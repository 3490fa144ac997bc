/*
 * Covers lost peers, a missing server and a bad link, all in process and on simulated time. The
 * time-out tests step the rig to just before and then past the limit, checking the state on both
 * sides. RunLossy plays the same exchange for a given seed, which lets the last test compare two
 * runs exactly.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Net.Tests.InProcess;

public sealed class ConnectionFaultTests
{
    [Fact]
    public void A_vanished_client_is_timed_out_and_its_slot_freed()
    {
        using var rig = new InProcessRig();
        // Two places, both taken once "gone" joins, so a further client can enter only after a
        // slot is released.
        var a = rig.InRoom("a", "V1", new RoomOptions { MaxPlayers = 2 });
        var gone = rig.InRoom("gone", "V1");
        ((InProcessClientTransport)gone.Transport).Vanish();
        gone.Polling = false;
        // After 1500 ms of silence the lost client still counts as a player; at 2500 ms in total
        // it must be gone.
        rig.StepMsFor(1500);
        Assert.Equal(2, a.Client.Room!.PlayerCount);
        rig.StepMsFor(1000);
        Assert.Equal(1, a.Client.Room.PlayerCount);
        var next = rig.InRoom("next", "V1");
        Assert.Equal(2, next.Client.Room!.PlayerCount);
    }

    [Fact]
    public void A_killed_server_is_noticed_within_the_time_out()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        rig.KillServer();
        rig.StepMsFor(1900);
        Assert.True(a.Client.InRoom);
        // Brings the silence to 2200 ms, so the clients have to give up somewhere between 1900 and
        // 2200 ms.
        rig.StepMsFor(300);
        Assert.Equal(DisconnectCause.Timeout, a.LastDisconnect);
        Assert.Equal(DisconnectCause.Timeout, b.LastDisconnect);
        Assert.Equal(ClientState.Disconnected, a.Client.State);
    }

    [Fact]
    public void Connecting_to_nothing_fails_with_a_cause()
    {
        // Built without the rig, so no server listens under the name. The clock is never advanced,
        // so the failure cannot depend on a time-out.
        var clock = new Gravemoths.Net.Time.ManualClock();
        var network = new InProcessNetwork(clock);
        var transport = network.CreateClient("nowhere");
        var client = new RoomClient(transport, clock);
        DisconnectCause? cause = null;
        // Subscribed before Connect so that an early failure is not missed.
        client.Disconnected += (c, _) => cause = c;
        client.Connect("u", TestKeys.For("u"));
        client.Poll();
        Assert.Equal(DisconnectCause.ConnectionFailed, cause);
    }

    /// <summary>Runs a short exchange over a bad link and writes down what arrived.</summary>
    private static (List<string> Calls, int Poses) RunLossy(int seed)
    {
        using var rig = new InProcessRig(link: new InProcessLinkSettings { DelayMs = 30, JitterMs = 40, LossRate = 0.3 }, seed: seed);
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var body = a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity);
        for (var i = 0; i < 200; i++)
        {
            // Sends at i = 0, 3, up to 198, which makes 67 calls, while a pose is set in each of
            // the 200 rounds.
            if (i % 3 == 0) a.Client.SendCall(3, "Seq", CallScope.Others, i);
            a.Client.SetPose(body, new Vector3(i, 0, 0), Quaternion.Identity);
            rig.Step();
        }
        // Extra steps give delayed and resent calls time to arrive before the results are read.
        rig.Step(30);
        return (b.Calls.Select(c => c.Args[0].ToString()).ToList(), b.Poses.Count);
    }

    [Fact]
    public void Delay_jitter_and_loss_keep_reliable_order_and_repeat_exactly_with_a_seed()
    {
        var first = RunLossy(seed: 7);
        var second = RunLossy(seed: 7);
        // All 67 calls must arrive, in order and once each, despite the 30% loss.
        Assert.Equal(Enumerable.Range(0, 67).Select(i => (i * 3).ToString()), first.Calls);
        // Poses may be lost. Loss alone would leave about 140 of 200, so the upper bound also
        // requires that far fewer get through than are set.
        Assert.InRange(first.Poses, 10, 36);
        Assert.Equal(first.Calls, second.Calls);
        Assert.Equal(first.Poses, second.Poses);
    }
}
