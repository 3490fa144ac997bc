/*
 * Checks who receives a call under each scope, in which order relayed calls arrive, and how the
 * master scope behaves once the master leaves. Each test joins its clients to one room of an
 * in-process rig, sends calls, and steps the rig so that traffic moves before it looks at what
 * each client recorded. The order of joining matters, because the first client in becomes master
 * and the next one succeeds it.
 */
using Gravemoths.Net.Client;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

/// <summary>Each delivery scope reaches exactly the members of the table, and the buffered ones reach later joiners.</summary>
public sealed class CallScopeTests
{
    /// <summary>
    /// The object ID that the calls in these tests are addressed to; it is never instantiated here.
    /// </summary>
    private const int Scene = 7;

    // sender: "master" or "other"; expected receivers among master, other, third; joiner: replayed to a later joiner.
    public static TheoryData<CallScope, string, string, bool> Table => new()
    {
        { CallScope.All, "master", "master other third", false },
        { CallScope.Others, "master", "other third", false },
        { CallScope.MasterClient, "other", "master", false },
        { CallScope.MasterClient, "master", "master", false },
        { CallScope.AllBuffered, "master", "master other third", true },
        { CallScope.OthersBuffered, "other", "master third", true },
        { CallScope.AllViaServer, "other", "master other third", false },
        { CallScope.AllBufferedViaServer, "master", "master other third", true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Scope_reaches_exactly_its_receivers(CallScope scope, string senderName, string expected, bool replayed)
    {
        // One row traced: OthersBuffered from "other" must give one call each to master and third,
        // none to the sender, and one to the later joiner.
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var other = rig.InRoom("other");
        var third = rig.InRoom("third");
        var sender = senderName == "master" ? master : other;
        var everyone = new[] { master, other, third };

        sender.Client.SendCall(Scene, "Ping", scope, 42, "x");
        // The sender's copy of an "everyone" call has run before any poll.
        var ranAtOnce = sender.Calls.Count == 1;
        rig.Step(3);

        // Counts a client as receiver only with exactly one call, so a duplicate delivery drops
        // its name and fails the comparison too.
        var receivers = everyone.Where(c => c.Calls.Count == 1).Select(c => c.Name);
        Assert.Equal(expected.Split(' ').Order(), receivers.Order());
        Assert.All(everyone, c => Assert.InRange(c.Calls.Count, 0, 1));
        // Only All and AllBuffered run locally inside SendCall. The ViaServer scopes, and even
        // MasterClient sent by the master itself, reach the sender through a later step.
        Assert.Equal(scope is CallScope.All or CallScope.AllBuffered, ranAtOnce);
        foreach (var call in everyone.SelectMany(c => c.Calls))
        {
            Assert.Equal(sender.Actor, call.SenderActor);
            Assert.Equal(sender.UserId, call.SenderUserId);
            Assert.Equal([42, "x"], call.Args.Select(a => a.ToObject()));
        }

        // Joins after the call has been delivered, so anything it records was replayed from the
        // room's buffer.
        var joiner = rig.InRoom("joiner");
        rig.Step(2);
        Assert.Equal(replayed ? 1 : 0, joiner.Calls.Count);
    }

    [Fact]
    public void Relayed_calls_arrive_in_one_server_order_everywhere()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var c = rig.InRoom("c");
        for (var i = 0; i < 5; i++)
        {
            a.Client.SendCall(Scene, "Prop", CallScope.AllViaServer, "a" + i);
            b.Client.SendCall(Scene, "Prop", CallScope.AllViaServer, "b" + i);
            // Stepping after rounds 0, 2 and 4 sends the calls in groups of 2, 4 and 4, so the
            // order is tested both within a step and across steps.
            if (i % 2 == 0) rig.Step();
        }
        rig.Step(3);
        // The order seen by one sender is the reference. No particular interleaving of a and b is
        // required, only that all three clients agree.
        var order = a.CallLines.ToList();
        Assert.Equal(10, order.Count);
        Assert.Equal(order, b.CallLines);
        Assert.Equal(order, c.CallLines);
    }

    [Fact]
    public void Master_scope_follows_the_master_after_a_switch()
    {
        using var rig = new InProcessRig();
        var first = rig.InRoom("first");
        var second = rig.InRoom("second");
        var third = rig.InRoom("third");
        first.Client.LeaveRoom();
        // The departure must be processed before third sends, or the call could still be meant for
        // the old master.
        rig.Step(2);
        third.Client.SendCall(Scene, "GetInfo", CallScope.MasterClient);
        rig.Step(2);
        Assert.Single(second.Calls);
        Assert.Empty(third.Calls);
        Assert.Empty(first.Calls);
    }
}
