using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

/// <summary>When batches leave: staggered windows that survive a slow poll, and a master change that does not wait.</summary>
public sealed class FlushPolicyTests
{
    /// <summary>Polls the relay once a millisecond for a while; the most connections flushed by one poll.</summary>
    private static long BusiestPoll(InProcessRig rig, int ms)
    {
        long busiest = 0;
        for (var i = 0; i < ms; i++)
        {
            rig.Clock.Advance(1);
            var before = rig.Server.Flushes;
            rig.Server.Poll();
            busiest = Math.Max(busiest, rig.Server.Flushes - before);
        }
        return busiest;
    }

    [Fact]
    public void Connections_keep_their_stagger_after_a_poll_that_ran_past_several_windows()
    {
        using var rig = new InProcessRig();
        for (var i = 0; i < 30; i++) rig.InRoom("p" + i, i < 15 ? "R1" : "R2");
        var spread = BusiestPoll(rig, 50);
        // One poll that took 95 ms: every connection is late; afterwards each goes back to its own slot.
        rig.Clock.Advance(95);
        rig.Server.Poll();
        var after = BusiestPoll(rig, 50);
        Assert.True(spread < 15, $"not staggered to begin with: {spread}");
        Assert.True(after <= spread, $"{after} connections flushed in one poll after the slow one, {spread} before");
    }

    [Fact]
    public void A_graceful_master_change_leaves_at_once_not_at_each_members_window()
    {
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var others = Enumerable.Range(0, 8).Select(i => rig.InRoom("m" + i)).ToList();
        master.Client.LeaveRoom();
        master.Client.Poll();
        rig.Clock.Advance(1);
        rig.Server.Poll();
        foreach (var o in others) o.Client.Poll();
        Assert.All(others, o => Assert.Contains(o.Log, l => l.StartsWith("master:", StringComparison.Ordinal)));
    }
}
