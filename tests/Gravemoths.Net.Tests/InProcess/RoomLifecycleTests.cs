/*
 * Follows rooms from creation to removal: who becomes master, why joins fail, how empty rooms
 * expire, and what happens to names, ownership, scenes, calls and poses on the way. Tests put
 * clients in rooms through the rig, act on them and step simulated time before looking at the
 * other members' view. Setting a room property such as IsOpen is a request that the server may
 * turn down, so tests step first and then read the property or the notices. The last two tests
 * cover rooms listed in the server options, whose size and closing the server governs itself.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;

namespace Gravemoths.Net.Tests.InProcess;

public sealed class RoomLifecycleTests
{
    [Fact]
    public void Creator_is_master_then_the_lowest_remaining_actor_and_its_things_go()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var c = rig.InRoom("c");
        Assert.True(a.Client.IsMasterClient);
        var body = a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity);
        // Object 30 will be taken by c and 31 is left with the master, so a's departure can be
        // seen on both a held and an unheld scene object.
        Assert.True(a.Client.AllowSceneTakeover([30]));
        rig.Step(2);
        var kept = c.Client.SceneObject(30);
        Assert.True(c.Client.RequestOwnership(kept));
        rig.Step(2);
        Assert.True(b.Client.SceneObject(31).Owner == a.Actor);
        // Kept from before the departure, to match the player-left entries in the others' logs.
        var leaver = a.Actor;

        a.Client.LeaveRoom();
        rig.Step(3);

        foreach (var x in new[] { b, c })
        {
            Assert.Equal(b.Actor, x.Client.Room!.MasterActor);
            Assert.Contains("master:" + b.Actor, x.Log);
            Assert.Contains("player-left:" + leaver, x.Log);
            // What a player instantiated disappears with it, whereas scene objects stay: 31 passes
            // to the new master and 30 remains with c, who is still there.
            Assert.Null(x.Client.GetObject(body.Id));
            Assert.Equal(2, x.Client.Room.PlayerCount);
        }
        Assert.True(b.Client.IsMasterClient);
        Assert.True(b.Client.SceneObject(31).IsMine);
        Assert.Equal(c.Actor, b.Client.SceneObject(30).Owner);
        Assert.Contains("left", a.Log);
        Assert.False(a.Client.InRoom);
        // Leaving the room gives up the room only; the connection to the server stays.
        Assert.True(a.Client.IsConnected);
    }

    [Fact]
    public void Scene_object_taken_by_a_leaver_returns_to_the_master()
    {
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var carrier = rig.InRoom("carrier");
        master.Client.AllowSceneTakeover([40]);
        rig.Step(2);
        Assert.True(carrier.Client.RequestOwnership(carrier.Client.SceneObject(40)));
        rig.Step(2);
        Assert.Equal(carrier.Actor, master.Client.SceneObject(40).Owner);
        // Drops the connection without leaving the room first. A scene object outlives its holder,
        // so 40 falls back to the master.
        carrier.Client.Disconnect();
        rig.Step(3);
        Assert.True(master.Client.SceneObject(40).IsMine);
    }

    [Fact]
    public void Actor_numbers_come_back_after_a_rest_once_used_up_so_object_ids_stay_positive()
    {
        // With numbers only up to 3, a, b and c use up 1, 2 and 3. When b leaves, 2 rests for 1000
        // ms, so d is told Full although only two players are inside; after the wait d gets 2.
        using var rig = new InProcessRig(new RelayServerOptions { MaxActorNumber = 3, ActorReuseDelayMs = 1000 });
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var c = rig.InRoom("c");
        b.Client.LeaveRoom();
        rig.Step(2);
        var d = rig.Connect("d");
        d.Client.JoinRoom("R1");
        rig.Step(3);
        Assert.Contains("join-failed:" + RoomError.Full, d.Log);
        rig.StepMsFor(1000);
        d.Client.JoinRoom("R1");
        rig.Step(3);
        Assert.Equal(2, d.Actor);
        var crate = d.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        d.Client.SendCall(crate, "Hit", CallScope.AllViaServer, 1);
        rig.Step(3);
        // An object ID is made from the actor number and a counter, so a reused or large number
        // must not push it below zero.
        Assert.True(crate.Id > 0);
        Assert.Contains(c.Calls, call => call.Name == "Hit" && call.SenderActor == 2);
        a.Client.LeaveRoom();
        rig.Step(3);
        // Mastership goes by number, not by time of arrival: d came after c but holds 2 against
        // c's 3.
        Assert.Equal(2, c.Client.Room!.MasterActor);
        // The extreme case: the highest actor number under the default options with the counter at
        // 0xFFFF must still give a positive ID.
        Assert.True(WireFormat.MakeObjectId(new RelayServerOptions().MaxActorNumber, 0xFFFF) > 0);
    }

    /// <summary>
    /// The situation picks how the test sets up its room; the second value is the error that the
    /// late client must be given.
    /// </summary>
    public static TheoryData<string, RoomError> JoinFailures => new()
    {
        { "missing", RoomError.NotFound },
        { "full", RoomError.Full },
        { "closed", RoomError.Closed },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void Join_fails_when_the_room_is_missing_full_or_closed(string situation, RoomError expected)
    {
        using var rig = new InProcessRig();
        var owner = rig.InRoom("owner", "S1", new RoomOptions { MaxPlayers = 1 });
        // The room has a single place and its owner fills it, so here it is closed and full at
        // once. Expecting Closed thus also fixes that this error is reported ahead of Full.
        if (situation == "closed")
        {
            owner.Client.Room!.IsOpen = false;
            rig.Step(2);
            Assert.False(owner.Client.Room.IsOpen);
        }
        var late = rig.Connect("late");
        late.Client.JoinRoom(situation == "missing" ? "S2" : "S1");
        rig.Step(2);
        Assert.Contains("join-failed:" + (situation == "closed" ? RoomError.Closed : expected), late.Log);
        // A failed join leaves the client connected and outside any room, free to try another.
        Assert.Equal(ClientState.ConnectedToMaster, late.Client.State);
    }

    [Fact]
    public void Only_the_master_closes_the_room()
    {
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var other = rig.InRoom("other");
        // Setting the property does not throw for a member who is not master; the refusal arrives
        // as a notice and the room stays open.
        other.Client.Room!.IsOpen = false;
        rig.Step(2);
        Assert.True(master.Client.Room!.IsOpen);
        Assert.Contains(NoticeCode.NotMaster, other.Notices);
    }

    [Fact]
    public void Two_clients_racing_to_create_a_room_one_wins_the_other_gets_create_failed()
    {
        using var rig = new InProcessRig();
        var x = rig.Connect("x");
        var y = rig.Connect("y");
        // Both requests go out before any step, so neither client can know of the other's room
        // when it asks.
        x.Client.CreateRoom("Z1");
        y.Client.CreateRoom("Z1");
        rig.Step(3);
        var winners = new[] { x, y }.Where(c => c.Client.InRoom).ToList();
        var losers = new[] { x, y }.Where(c => c.Log.Contains("create-failed:" + RoomError.AlreadyExists)).ToList();
        Assert.Single(winners);
        Assert.Single(losers);
        // Rules out one client having both won and failed, which the two Single checks alone would
        // allow.
        Assert.NotSame(winners[0], losers[0]);
        Assert.Equal(1, winners[0].Client.Room!.PlayerCount);
    }

    [Fact]
    public void An_empty_room_lives_for_its_lifetime_then_goes()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a", "T1", new RoomOptions { EmptyRoomTtlMs = 1000 });
        a.Client.LeaveRoom();
        // Half of the 1000 ms lifetime: the empty room must still be there, and b, the first to
        // come back, becomes its master.
        rig.StepMsFor(500);
        Assert.Equal(1, rig.Server.RoomCount);
        var b = rig.Connect("b");
        b.Client.JoinRoom("T1");
        rig.Step(2);
        Assert.True(b.Client.InRoom);
        Assert.True(b.Client.IsMasterClient);
        // The new lifetime must reach the server before b leaves, hence the steps in between; at 0
        // the room then goes as soon as it is empty.
        b.Client.Room!.EmptyRoomTtlMs = 0;
        rig.Step(2);
        Assert.Equal(0, b.Client.Room.EmptyRoomTtlMs);
        b.Client.LeaveRoom();
        rig.Step(2);
        Assert.Equal(0, rig.Server.RoomCount);
        Assert.Contains(rig.ServerLog, l => l.StartsWith("room removed: T1"));
    }

    [Fact]
    public void A_nickname_set_before_joining_is_what_the_room_sees_and_holds_until_the_room_is_left()
    {
        using var rig = new InProcessRig();
        var a = rig.Connect("a");
        a.Client.NickName = "[LV3]Ann";
        Assert.True(a.Client.CreateRoom("R1", new RoomOptions { MaxPlayers = 16 }));
        Assert.Throws<InvalidOperationException>(() => a.Client.NickName = "[LV1]Early"); // the join is under way
        rig.StepUntil(() => a.Client.InRoom);
        var b = rig.InRoom("b");
        Assert.Equal("[LV3]Ann", b.Client.Room!.GetPlayer(a.Actor)!.NickName);
        Assert.Equal("[LV3]Ann", a.Client.LocalPlayer!.NickName);

        // A well-formed name is refused for being set inside a room. The three malformed ones
        // below throw ArgumentException in the same situation, so the form of a name is checked
        // before the state: a control character, a text direction override and 49 characters.
        Assert.Throws<InvalidOperationException>(() => a.Client.NickName = "[LV4]Ann");
        Assert.Throws<ArgumentException>(() => a.Client.NickName = "bad\u0007name");
        Assert.Throws<ArgumentException>(() => a.Client.NickName = "[LV1]Ann\u202Enimda");
        Assert.Throws<ArgumentException>(() => a.Client.NickName = new string('n', 49));
        rig.Step(3);
        Assert.Equal("[LV3]Ann", a.Client.NickName);
        Assert.Empty(a.Notices);
        Assert.Contains("1 '[LV3]Ann'", b.Client.Room.DescribePlayers());
        Assert.Contains("2/16 players", b.Client.Room.Describe());

        // Out of the room the name is free again, and the next room sees the new one.
        a.Client.LeaveRoom();
        rig.StepUntil(() => !a.Client.InRoom);
        a.Client.NickName = "[LV4]Ann";
        a.Client.JoinRoom("R1");
        rig.StepUntil(() => a.Client.InRoom);
        rig.Step(2);
        // The actor number is read afresh, because joining again need not give the same one.
        Assert.Equal("[LV4]Ann", b.Client.Room.GetPlayer(a.Actor)!.NickName);
        Assert.Empty(a.Notices);
    }

    [Fact]
    public void A_nickname_set_after_the_hello_left_is_the_one_the_server_keeps()
    {
        using var rig = new InProcessRig();
        var a = rig.NewClient("a");
        a.Client.Connect("user-a", TestKeys.For("a"), "[LV1]Ann");
        // Once a packet has been seen, the hello with the old name is on its way, while the client
        // is still connecting. The name is changed in just that gap, and the room must show the
        // later one.
        rig.StepUntil(() => rig.Tap.Seen.Count > 0);
        Assert.Equal(ClientState.Connecting, a.Client.State);
        a.Client.NickName = "[LV2]Ann";
        rig.StepUntil(() => a.Client.IsConnected);
        a.Client.CreateRoom("R1", new RoomOptions { MaxPlayers = 16 });
        rig.StepUntil(() => a.Client.InRoom);
        var b = rig.InRoom("b");
        Assert.Equal("[LV2]Ann", b.Client.Room!.GetPlayer(a.Actor)!.NickName);
        Assert.Equal("[LV2]Ann", a.Client.LocalPlayer!.NickName);
    }

    [Fact]
    public void Ownership_moves_by_the_owner_or_by_takeover_only()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var fixedObj = a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity);
        var prop = a.Client.Instantiate("Crate", Vector3.Zero, Quaternion.Identity, allowTakeover: true);
        rig.Step(2);
        // The body was created without allowTakeover, so a request by anyone but its owner is
        // turned down at once; the crate allows it.
        Assert.False(b.Client.RequestOwnership(b.Client.GetObject(fixedObj.Id)!));
        Assert.True(b.Client.RequestOwnership(b.Client.GetObject(prop.Id)!));
        rig.Step(2);
        Assert.True(b.Client.GetObject(prop.Id)!.IsMine);
        // This is a's own handle from before the takeover, which must follow the change.
        Assert.False(prop.IsMine);
        // An owner may give away even an object that cannot be taken over.
        Assert.True(a.Client.TransferOwnership(fixedObj, a.Client.Room!.GetPlayer(b.Actor)!));
        rig.Step(2);
        Assert.True(b.Client.GetObject(fixedObj.Id)!.IsMine);
        Assert.Contains($"owner:{fixedObj.Id}:{a.Actor}->{b.Actor}", b.Log);
    }

    [Fact]
    public void Scene_changes_of_the_master_are_followed_and_joiners_load_first()
    {
        using var rig = new InProcessRig();
        var master = rig.InRoom("master");
        var member = rig.InRoom("member");
        member.Client.AutomaticallySyncScene = true;
        master.Client.LoadScene(3);
        // The master's own load is asked for within LoadScene, before any step; the member's
        // follows once the change has travelled.
        Assert.Contains("scene:3", master.Log);
        master.Client.SendCall(1, "InitiateStart", CallScope.AllBuffered);
        rig.Step(2);
        Assert.Contains("scene:3", member.Log);

        var joiner = rig.NewClient("joiner");
        joiner.Client.AutomaticallySyncScene = true;
        // Pausing the queue from the load handler stands for a game busy loading: the buffered
        // call must wait until the queue runs again, or it would hit a scene that is not there
        // yet.
        joiner.Client.SceneLoadRequested += _ => joiner.Client.IsMessageQueueRunning = false;
        joiner.Client.Connect("user-joiner", TestKeys.For("joiner"), "joiner");
        rig.StepUntil(() => joiner.Client.IsConnected);
        joiner.Client.JoinRoom("R1");
        rig.Step(3);
        // Skip(1) drops the entry logged before the join. What remains must be exactly the join
        // and then the scene, with no call in between.
        Assert.Equal(["joined:R1", "scene:3"], joiner.Log.Skip(1));
        Assert.Empty(joiner.Calls);
        joiner.Client.IsMessageQueueRunning = true;
        rig.Step();
        Assert.Equal("InitiateStart", Assert.Single(joiner.Calls).Name);
    }

    [Fact]
    public void Calls_wait_while_the_message_queue_is_paused_then_run_in_order()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        b.Client.IsMessageQueueRunning = false;
        for (var i = 0; i < 3; i++) a.Client.SendCall(2, "Step", CallScope.Others, i);
        var c = rig.InRoom("c");
        rig.Step(5);
        Assert.Empty(b.Calls);
        // The pause holds back room events as well as calls, so b does not hear of c's arrival
        // until the queue runs again.
        Assert.DoesNotContain("entered:" + c.Actor, b.Log);
        b.Client.IsMessageQueueRunning = true;
        rig.Step();
        Assert.Equal([0, 1, 2], b.Calls.Select(x => x.Args[0].AsInt));
        Assert.Contains("entered:" + c.Actor, b.Log);
    }

    [Fact]
    public void Poses_of_owned_objects_reach_the_others_about_twenty_times_a_second()
    {
        using var rig = new InProcessRig();
        var a = rig.InRoom("a");
        var b = rig.InRoom("b");
        var body = a.Client.Instantiate("Body", Vector3.Zero, Quaternion.Identity);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        for (var t = 0; t < 100; t++)
        {
            a.Client.SetPose(body, new Vector3(t, 1, 2), rotation);
            rig.Step();
        }
        // A new pose is set on each of the 100 steps, but only about one in five is sent: roughly
        // 20 in a simulated second, with some slack at either end.
        Assert.InRange(b.Poses.Count, 18, 21);
        var last = b.Poses[^1];
        Assert.Equal(body.Id, last.ObjectId);
        // X grows by 1 a step, so a distance under 10.01 lets the last pose received be up to ten
        // steps old, down to x = 89.
        Assert.True(Vector3.Distance(new Vector3(99, 1, 2), last.Position) < 10.01f);
        // A quaternion and its negative are the same rotation, hence the absolute value; the
        // margin below 1 leaves room for rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, last.Rotation)) > 0.9999f);
        Assert.True(b.Poses.Zip(b.Poses.Skip(1)).All(p => p.Second.SenderTimeMs > p.First.SenderTimeMs));
        Assert.Empty(a.Poses);
    }

    [Fact]
    public void A_listed_room_is_open_at_its_size_whatever_its_creator_asks()
    {
        using var rig = new InProcessRig(new RelayServerOptions { ListedRooms = new Dictionary<string, int> { ["Farmhouse1"] = 3 } });
        // Asks for one place, closed, hidden and without user IDs. For a listed name none of this
        // may keep ann and bob out, and ann still sees the squatter's user ID.
        var squatter = rig.InRoom("squatter", "Farmhouse1", new RoomOptions { MaxPlayers = 1, IsOpen = false, IsVisible = false, PublishUserId = false });
        var ann = rig.InRoom("ann", "Farmhouse1");
        var bob = rig.InRoom("bob", "Farmhouse1");
        Assert.Equal(3, ann.Client.Room!.PlayerCount);
        Assert.True(ann.Client.Room.IsOpen);
        Assert.Equal(3, ann.Client.Room.MaxPlayers);
        Assert.Equal("user-squatter", ann.Client.Room.Players.Single(p => p.ActorNumber == squatter.Actor).UserId);
        // Full at its listed size; an unlisted room keeps what its creator asked.
        var cid = rig.Connect("cid");
        cid.Client.JoinRoom("Farmhouse1");
        rig.Step(3);
        Assert.False(cid.Client.InRoom);
        var own = rig.InRoom("dan", "Own", new RoomOptions { MaxPlayers = 1 });
        Assert.Equal(1, own.Client.Room!.MaxPlayers);
    }

    [Fact]
    public void A_closed_listed_room_opens_again_by_itself_and_its_name_closes_once_per_cooldown_across_its_lives()
    {
        // The options take whole seconds, so these become 2 and 10; the test itself counts in
        // milliseconds.
        const int closedMs = 2000, cooldownMs = 10_000;
        using var rig = new InProcessRig(new RelayServerOptions
        {
            ListedRooms = new Dictionary<string, int> { ["Farmhouse1"] = 8 },
            ListedRoomClosedSeconds = closedMs / 1000,
            ListedRoomCloseCooldownSeconds = cooldownMs / 1000,
        });
        var master = rig.InRoom("master", "Farmhouse1");
        var member = rig.InRoom("member", "Farmhouse1");
        master.Client.Room!.IsOpen = false; // the match is decided
        rig.Step(2);
        // Read after the steps that carried the close, so it is no earlier than the server's own
        // time of closing, and a wait reckoned from it cannot end too soon.
        var closedAt = rig.Clock.NowMs;
        Assert.False(member.Client.Room!.IsOpen);
        Assert.Empty(master.Notices);
        var newcomer = rig.Connect("newcomer");
        newcomer.Client.JoinRoom("Farmhouse1");
        rig.Step(3);
        Assert.Contains("join-failed:Closed", newcomer.Log);

        // Another 1500 ms on top of a few steps stays short of the 2000 ms closed time; the 600 ms
        // after that go past it.
        rig.StepMsFor(closedMs - 500);
        Assert.False(member.Client.Room.IsOpen);
        rig.StepMsFor(600);
        Assert.True(member.Client.Room.IsOpen);
        Assert.True(master.Client.Room.IsOpen);
        Assert.Contains(rig.ServerLog, l => l.StartsWith("room reopened: Farmhouse1"));
        newcomer.Client.JoinRoom("Farmhouse1");
        rig.StepUntil(() => newcomer.Client.State != ClientState.Joining);
        Assert.True(newcomer.Client.InRoom);

        // Tries to close and expects exactly one CloseLimited notice with the room still open.
        // Earlier notices are cleared first, or the comparison with a single entry would fail.
        void RefusedClose(TestClient closer)
        {
            closer.Notices.Clear();
            closer.Client.Room!.IsOpen = false;
            rig.Step(3);
            Assert.Equal([NoticeCode.CloseLimited], closer.Notices);
            Assert.True(closer.Client.Room.IsOpen);
        }
        // The room is open again after 2 s, but the 10 s cooldown since its close is still
        // running.
        RefusedClose(master);

        // Emptied and made again, the name has no fresh close.
        foreach (var c in new[] { master, member, newcomer }) c.Client.LeaveRoom();
        rig.Step(3);
        Assert.Equal(0, rig.Server.RoomCount);
        var again = rig.InRoom("again", "Farmhouse1");
        // The cooldown belongs to the name, not to the room object: the old room is gone and its
        // successor is limited all the same.
        RefusedClose(again);

        // Waits for what is left of the 10 000 ms since the first close, plus 100 ms to be past
        // the limit. The refused attempts in between must not have started the cooldown anew.
        rig.StepMsFor((int)(closedAt + cooldownMs - rig.Clock.NowMs) + 100);
        again.Notices.Clear();
        again.Client.Room!.IsOpen = false;
        rig.Step(3);
        Assert.Empty(again.Notices);
        Assert.False(again.Client.Room.IsOpen);

        // An unlisted room closes as often and for as long as its master likes.
        var own = rig.InRoom("own", "Own");
        for (var i = 0; i < 2; i++)
        {
            own.Client.Room!.IsOpen = false;
            // Waiting 2500 ms goes past the closed time of a listed room, and the second close
            // comes well within the 10 s cooldown, so the loop shows that neither limit applies to
            // this room.
            rig.StepMsFor(closedMs + 500);
            Assert.False(own.Client.Room.IsOpen);
            own.Client.Room.IsOpen = true;
            rig.Step(3);
        }
        Assert.Empty(own.Notices);
    }
}
