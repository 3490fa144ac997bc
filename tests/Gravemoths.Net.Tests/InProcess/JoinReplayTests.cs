/*
 * Checks what a player finds on joining a room already in play. Members first send calls, create
 * and destroy objects or change ownership, and the rig is stepped so that the server has seen it;
 * then a fresh client joins, and its log, calls and scene objects are compared. Whether a call is
 * replayed depends on its scope, on its target still existing and on its sender still being in the
 * room.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

/// <summary>What a late joiner is given: buffered calls and creations in the order sent, minus what is gone.</summary>
public sealed class JoinReplayTests
{
    [Fact]
    public void Joiner_gets_buffered_calls_and_creations_in_order_without_destroyed_objects_or_departed_senders()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var c = rig.InRoom("c");

        var doomed = a.Client.Instantiate("Nail", Vector3.One, Quaternion.Identity);
        // Buffered on an object destroyed further down, so neither this call nor the creation may
        // reach the joiner.
        a.Client.SendCall(doomed, "OnDoomed", CallScope.AllBuffered, 1);
        var body = a.Client.Instantiate("Characters/Player", Vector3.Zero, Quaternion.Identity);
        a.Client.SendCall(body, "SetSurvivorSkin", CallScope.AllBufferedViaServer, 3);
        // Stepping between senders fixes the order in which the server receives their calls, which
        // the expected list depends on.
        rig.Step();
        b.Client.SendCall(5, "InitiateStart", CallScope.OthersBuffered);
        rig.Step();
        // Buffered too, but c leaves before the joiner comes, and its call goes with it although
        // object 5 remains.
        c.Client.SendCall(5, "FromLeaver", CallScope.AllBuffered);
        a.Client.SendCall(body, "BecomeZombieSync", CallScope.AllBuffered, 2.5f);
        a.Client.SendCall(5, "NotBuffered", CallScope.AllViaServer);
        rig.Step(2);
        a.Client.Destroy(doomed);
        c.Client.LeaveRoom();
        rig.Step(3);

        var joiner = rig.InRoom("joiner");
        rig.Step(2);
        // Of the six calls sent, three remain: one lost its object, one its sender, and one was
        // never buffered. The number after # follows the sender, 1 for a and 2 for b.
        var seen = joiner.Log.Where(l => l.StartsWith("created:") || l.StartsWith("call:") || l == "replay-done").ToList();
        Assert.Equal(
        [
            "created:Characters/Player",
            "call:SetSurvivorSkin(3)#1",
            "call:InitiateStart()#2",
            "call:BecomeZombieSync(2.5)#1",
            "replay-done",
        ], seen);
        Assert.True(joiner.Client.GetObject(body.Id) is { IsMine: false, TemplateName: "Characters/Player" });
        Assert.Null(joiner.Client.GetObject(doomed.Id));
    }

    [Fact]
    public void Replay_comes_before_live_traffic()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        for (var i = 0; i < 50; i++) a.Client.SendCall(9, "Old", CallScope.AllBuffered, i);
        rig.Step(2);
        var joiner = rig.Connect("joiner");
        joiner.Client.JoinRoom("R1");
        rig.Step();
        // Sent one step after the join request, so close to the replay that the two could mix if
        // order were not kept. The 50 old calls must still come first, making 51 with this one
        // last.
        a.Client.SendCall(9, "Live", CallScope.Others);
        rig.Step(4);
        var names = joiner.Calls.Select(c => c.Name).ToList();
        Assert.Equal(51, names.Count);
        Assert.Equal("Live", names[^1]);
        Assert.Equal(Enumerable.Range(0, 50), joiner.Calls.Take(50).Select(c => c.Args[0].AsInt));
    }

    [Fact]
    public void Props_taken_over_or_destroyed_are_known_to_joiners_and_controllers_stay_the_masters()
    {
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var carrier = rig.InRoom("carrier");
        // Before the mark a prop is as fixed as a controller, on the client and on the server.
        Assert.False(carrier.Client.RequestOwnership(carrier.Client.SceneObject(20)));
        Assert.False(carrier.Client.AllowSceneTakeover([1]));
        // Three marked props for three outcomes: 20 is taken over, 21 is taken over and then
        // destroyed, 22 is only marked. Object 1 stays unmarked throughout, as the controller.
        Assert.True(master.Client.AllowSceneTakeover([20, 21, 22]));
        rig.Step(2);
        Assert.True(carrier.Client.SceneObject(20).AllowTakeover);
        // The answer comes at once from what the carrier's own client knows, so the mark must have
        // reached it in the steps before.
        Assert.True(carrier.Client.RequestOwnership(carrier.Client.SceneObject(20)));
        Assert.True(carrier.Client.RequestOwnership(carrier.Client.SceneObject(21)));
        rig.Step(2);
        // Taken over, a prop is the carrier's to move but still the room's: only the master removes it.
        Assert.False(carrier.Client.Destroy(carrier.Client.SceneObject(21)));
        Assert.True(master.Client.Destroy(master.Client.SceneObject(21)));
        // Without the mark, even the master can neither remove a scene object nor hand it over.
        Assert.False(master.Client.Destroy(master.Client.SceneObject(1)));
        Assert.False(master.Client.TransferOwnership(master.Client.SceneObject(1), carrier.Client.LocalPlayer!));
        rig.Step(3);
        var joiner = rig.InRoom("joiner");
        rig.Step(2);
        // The joiner was absent for all of this, so owner, destruction and mark must each come
        // from the state given at joining.
        Assert.Equal(carrier.Actor, joiner.Client.SceneObject(20).Owner);
        Assert.True(joiner.Client.SceneObject(21).IsDestroyed);
        Assert.Equal(master.Actor, joiner.Client.SceneObject(22).Owner);
        Assert.True(joiner.Client.SceneObject(22).AllowTakeover);
        Assert.False(joiner.Client.SceneObject(1).AllowTakeover);
        Assert.False(joiner.Client.SceneObject(1).IsDestroyed);
    }
}
