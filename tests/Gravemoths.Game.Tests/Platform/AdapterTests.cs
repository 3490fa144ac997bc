/*
 * Runs several simulated players in one TestWorld and checks what each of them sees after one of
 * them acts. The constructor registers one scene with two fixed objects and one networked
 * template; InRoom then connects the players, lets player 0 create the room and brings all of them
 * into that scene. A test acts through a player's Do, lets the world advance with Step or
 * RunUntil, and reads the result through Get. Echo's list of heard calls is the evidence for
 * remote calls, while object counts, owners and log lines serve for the rest.
 */
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Game.Tests.Platform;

/// <summary>The game's side of the room service: identities, calls by name, creation, poses, scene loads.</summary>
public sealed class AdapterTests : IDisposable
{
    /// <summary>
    /// Build index shared by the scene's registration, LoadLevel and each wait for a player to
    /// arrive, so these must agree.
    /// </summary>
    private const int Arena = 5;
    private readonly TestWorld world;

    /// <summary>
    /// Handlers append a distinct text, so a test can tell which one ran, with what arguments and
    /// how often. The list belongs to the component, so each player's copy of the object keeps its
    /// own record.
    /// </summary>
    public sealed class Echo : Behaviour
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// Callers pass just the number and the text; the CallInfo is added on the receiving side.
        /// A call with 7 and "hi" from actor 1 is recorded as "7:hi:1".
        /// </summary>
        [RemoteCall(From = CallFrom.Anyone)] public void Ping(int n, string text, CallInfo info) => heard.Add($"{n}:{text}:{info.Sender?.ActorNumber}");
        [RemoteCall(From = CallFrom.Anyone)] public void Many(float f, bool b, string[] names) => heard.Add($"{f}:{b}:{string.Join(',', names)}");
        [RemoteCall(From = CallFrom.MasterClient)] public void FromMaster() => heard.Add("master");
        [RemoteCall(From = CallFrom.Owner)] public void FromOwner() => heard.Add("owner");
        [RemoteCall(From = CallFrom.Self)] public void FromSelf() => heard.Add("self");
        [RemoteCall(From = CallFrom.MasterClient | CallFrom.Owner)] public void FromMasterOrOwner() => heard.Add("either");
        /// <summary>
        /// Carries the attribute without a From, so the rule table can show that such a call is
        /// refused even when the sender is both master and owner.
        /// </summary>
        [RemoteCall] public void Undeclared() => heard.Add("undeclared");
        /// <summary>
        /// Puts its argument in the message, so a log line can be matched to this very call, as
        /// "broken 3" for the argument 3.
        /// </summary>
        [RemoteCall(From = CallFrom.Anyone)] public void Fails(int n, CallInfo info) => throw new InvalidOperationException($"broken {n}");
    }

    public AdapterTests()
    {
        world = new TestWorld(gameContent: false, content: c =>
        {
            c.RegisterScene(Arena, "Arena", () =>
            {
                var go = new GameObject("Controller");
                var view = go.AddComponent<NetworkedObject>();
                // Each player builds the scene for itself, so the fixed ids 1 and 12 are what make
                // the copies on different devices count as the same object.
                view.ViewID = 1;
                view.IsSceneObject = true;
                go.AddComponent<Echo>();
                var prop = new GameObject("Prop");
                var propView = prop.AddComponent<NetworkedObject>();
                propView.ViewID = 12;
                propView.IsSceneObject = true;
                // The one ownership setting in which the prop differs from the controller; the
                // take-over test depends on it. The prop has no Echo, so remote calls are tested
                // on view 1 or on a crate.
                propView.MayBeTakenOver = true;
            });
            c.RegisterTemplate("Things/Crate", () =>
            {
                // No ViewID is set here: a crate gets its id when it is instantiated. Tests
                // recognise it by its TemplatePath, which is null on the two scene objects.
                var go = new GameObject("Crate");
                go.AddComponent<NetworkedObject>();
                go.AddComponent<Echo>();
                go.AddComponent<NetworkedTransform>();
                return go;
            }, networked: true);
        });
    }

    public void Dispose() => world.Dispose();

    /// <summary>Players connected, in one room, every one in the arena scene.</summary>
    private List<TestPlayer> InRoom(int n)
    {
        var list = new List<TestPlayer>();
        for (int i = 0; i < n; i++)
        {
            TestPlayer p = world.AddPlayer("P" + (i + 1), atMenu: false);
            p.Service.ConnectUsingSettings(p.Get(() => ProfilePrefs.GetString(ProfileKeys.UserID)));
            // Set before anyone joins, because the joiners never call LoadLevel themselves: they
            // reach the arena by following the room's scene.
            p.Service.AutomaticallySyncScene = true;
            list.Add(p);
        }
        world.RunUntil(() => list.All(p => p.Service.IsConnectedAndReady), 5, "connected");
        // Player 0 creates the room and so becomes its master, which the tests rely on when they
        // index the list. The others may join only once the room exists, hence the wait that
        // follows.
        list[0].Do(() => list[0].Service.CreateRoom("R1", new RoomOptions { MaxPlayers = 8 }));
        world.RunUntil(() => list[0].Service.InRoom, 5, "room created");
        list[0].Do(() => list[0].Service.LoadLevel(Arena));
        foreach (TestPlayer p in list.Skip(1)) p.Do(() => p.Service.JoinRoom("R1"));
        // Being in the room is not enough: the scene's objects exist on a device only after its
        // arena has loaded, and View or EchoOf would throw before that.
        world.RunUntil(() => list.All(p => p.Service.InRoom && p.Device.Scenes.active.buildIndex == Arena), 5, "all in the arena");
        return list;
    }

    /// <summary>
    /// Searches inside Get so that it looks at this player's own objects. Single throws when the id
    /// is missing or held twice, so the lookup also checks that there is exactly one copy.
    /// </summary>
    private static Echo EchoOf(TestPlayer p, int viewId = 1) =>
        p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Single(v => v.ViewID == viewId).GetComponent<Echo>()!);

    private static NetworkedObject View(TestPlayer p, int viewId = 1) =>
        p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Single(v => v.ViewID == viewId));

    /// <summary>
    /// Position i in the array stands for player i. Player 0 is both sender and master, which is
    /// why Others leaves out the first entry and MasterClient reaches it alone.
    /// </summary>
    [Theory]
    [InlineData(DeliveryScope.Everyone, new[] { true, true, true })]
    [InlineData(DeliveryScope.Others, new[] { false, true, true })]
    [InlineData(DeliveryScope.MasterClient, new[] { true, false, false })]
    [InlineData(DeliveryScope.EveryoneViaServer, new[] { true, true, true })]
    [InlineData(DeliveryScope.EveryoneViaServerBuffered, new[] { true, true, true })]
    public void A_call_by_name_reaches_the_devices_of_its_scope_with_the_servers_sender(DeliveryScope scope, bool[] reached)
    {
        var ps = InRoom(3);
        int senderActor = ps[0].Service.LocalPlayer!.ActorNumber;
        ps[0].Do(() => View(ps[0]).RPC("Ping", scope, 7, "hi"));
        world.Step(10);
        // Compares the whole list, so a call delivered twice fails the test just as a missing one
        // does.
        for (int i = 0; i < 3; i++)
            Assert.Equal(reached[i] ? [$"7:hi:{senderActor}"] : Array.Empty<string>(), EchoOf(ps[i]).heard);
    }

    [Fact]
    public void A_prop_marked_by_the_scene_is_carried_off_by_its_carrier_and_removed_by_the_master_while_the_controller_stays_the_masters()
    {
        var ps = InRoom(2);
        RoomPlayer carrier = ps[1].Service.LocalPlayer!;
        world.Step(5);
        // The carrier asks for both objects in the same way. Only view 12 is marked
        // MayBeTakenOver, so it changes hands while view 1 stays with the master.
        ps[1].Do(() => View(ps[1], 12).TransferOwnership(carrier));
        ps[1].Do(() => View(ps[1], 1).TransferOwnership(carrier));
        world.Step(5);
        Assert.True(ps[1].Get(() => View(ps[1], 12).IsMine));
        Assert.Equal(carrier.ActorNumber, ps[0].Get(() => View(ps[0], 12).Owner?.ActorNumber));
        Assert.True(ps[0].Get(() => View(ps[0], 1).IsMine));
        // Even the master's own request to remove the controller has no effect, which the last
        // check in the loop below confirms.
        ps[0].Do(() => ps[0].Service.Destroy(View(ps[0], 1)));
        // The carrier owns it, but a map's prop is the room's: its removal is the master's.
        ps[1].Do(() => ps[1].Service.Destroy(View(ps[1], 12)));
        world.Step(5);
        Assert.All(ps, p => Assert.NotNull(View(p, 12)));
        ps[0].Do(() => ps[0].Service.Destroy(View(ps[0], 12)));
        world.Step(5);
        foreach (TestPlayer p in ps)
        {
            // Filters with Where instead of calling View, since View would throw on the absence
            // that is expected here.
            Assert.Empty(p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Where(v => v.ViewID == 12).ToList()));
            Assert.NotNull(View(p, 1));
        }
    }

    [Fact]
    public void Everyone_runs_the_senders_copy_at_once()
    {
        var ps = InRoom(2);
        ps[1].Do(() => View(ps[1]).RPC("Many", DeliveryScope.Everyone, 1.5f, true, new[] { "a", "b" }));
        // No step lies between the call and this check, so the sender's copy must have run inside
        // RPC itself. The other player's list stays empty until the world advances.
        Assert.Equal(["1.5:True:a,b"], EchoOf(ps[1]).heard);
        Assert.Empty(EchoOf(ps[0]).heard);
        world.Step(5);
        Assert.Equal(["1.5:True:a,b"], EchoOf(ps[0]).heard);
    }

    [Fact]
    public void Calls_with_wrong_parameters_are_dropped_and_logged()
    {
        var ps = InRoom(2);
        // A string sits where Ping takes an int. The log counts parameters from one, so the first
        // argument is reported as "parameter 1".
        ps[0].Do(() => View(ps[0]).RPC("Ping", DeliveryScope.EveryoneViaServer, "not an int", "x"));
        ps[0].Do(() => View(ps[0]).RPC("NoSuchCall", DeliveryScope.EveryoneViaServer));
        // Three values that are floats by type yet not finite, sent one call each; the count of
        // three log lines below shows that each was dropped on its own account.
        foreach (float amount in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            ps[0].Do(() => View(ps[0]).RPC("Many", DeliveryScope.EveryoneViaServer, amount, true, new[] { "a" }));
        world.Step(5);
        Assert.Empty(EchoOf(ps[1]).heard);
        Assert.Contains(ps[1].Device.Log.Lines, l => l.Contains("parameter 1 is String"));
        Assert.Equal(3, ps[1].Device.Log.Lines.Count(l => l.Contains("'Many'") && l.Contains("not a finite number; dropped")));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_with_its_own_error_and_later_calls_still_run()
    {
        var ps = InRoom(2);
        // The failing call goes first, so that the Ping after it proves the exception did not stop
        // the handling of later calls.
        ps[0].Do(() => View(ps[0]).RPC("Fails", DeliveryScope.EveryoneViaServer, 3));
        ps[0].Do(() => View(ps[0]).RPC("Ping", DeliveryScope.EveryoneViaServer, 1, "after"));
        world.Step(5);
        // The line must name the exception the handler threw. An invocation through reflection
        // would wrap it in a TargetInvocationException, which would not match.
        Assert.Contains(ps[1].Device.Log.Lines, l => l.Contains("ERROR InvalidOperationException in remote call 'Fails'") && l.Contains("broken 3"));
        Assert.Equal([$"1:after:{ps[0].Service.LocalPlayer!.ActorNumber}"], EchoOf(ps[1]).heard);
    }

    [Fact]
    public void Networked_creation_reaches_everyone_and_later_joiners_and_destruction_removes_it()
    {
        var ps = InRoom(2);
        ps[1].Do(() => ps[1].Service.Instantiate("Things/Crate", new Vector3(1, 2, 3), Quaternion.Identity));
        world.Step(5);
        // The scene's two objects have no TemplatePath, so this filter leaves just the crate.
        NetworkedObject mine = ps[1].Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Single(v => v.TemplatePath != null));
        NetworkedObject theirs = ps[0].Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Single(v => v.TemplatePath != null));
        Assert.Equal(mine.ViewID, theirs.ViewID);
        Assert.True(ps[1].Get(() => mine.IsMine));
        Assert.False(ps[0].Get(() => theirs.IsMine));
        Assert.Equal(new Vector3(1, 2, 3), ps[0].Get(() => theirs.transform.position));

        TestPlayer late = world.AddPlayer("Late", atMenu: false);
        late.Service.ConnectUsingSettings("user-late");
        late.Service.AutomaticallySyncScene = true;
        world.RunUntil(() => late.Service.IsConnectedAndReady, 5);
        late.Do(() => late.Service.JoinRoom("R1"));
        // Three objects are the controller, the prop and the crate. The crate was created before
        // this player joined, so the count is reached only if the room passes earlier creations
        // on.
        world.RunUntil(() => late.Device.Scenes.active.buildIndex == Arena && late.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Count) == 3, 5, "late joiner has the crate");

        ps[0].Do(() => ps[0].Service.Destroy(theirs)); // not the owner: ignored
        world.Step(5);
        Assert.True(late.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Count) == 3);
        // The owner's request works where the master's did not, the reverse of the scene prop,
        // whose removal belongs to the master.
        ps[1].Do(() => ps[1].Service.Destroy(mine));
        world.Step(5);
        Assert.All(world.Players, p => Assert.Empty(p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Where(v => v.TemplatePath != null))));
    }

    [Fact]
    public void Poses_of_an_owned_object_are_followed_by_the_other_copies()
    {
        var ps = InRoom(2);
        ps[0].Do(() => ps[0].Service.Instantiate("Things/Crate", Vector3.Zero, Quaternion.Identity));
        world.Step(5);
        Transform mine = ps[0].Get(() => EngineObject.FindObjectsOfType<NetworkedTransform>().Single().transform);
        Transform theirs = ps[1].Get(() => EngineObject.FindObjectsOfType<NetworkedTransform>().Single().transform);
        // The last position set is 99 * 0.1 = 9.9, moved in steps of 0.1 with one world step after
        // each.
        for (int i = 0; i < 100; i++)
        {
            ps[0].Do(() => mine.position = new Vector3(i * 0.1f, 0, 0));
            world.Step();
        }
        world.Step(20);
        // The copy follows with a delay, so the range lets it trail 9.9 by up to 0.4 and pass it
        // by about 0.1, even after twenty steps of rest.
        Assert.InRange(ps[1].Get(() => theirs.position.X), 9.5f, 10.01f);
    }

    [Fact]
    public void A_joiner_loads_the_rooms_scene_before_buffered_calls_run()
    {
        var ps = InRoom(1);
        // Both calls are made before the late player exists, so they can reach it only from the
        // room's buffer.
        ps[0].Do(() => View(ps[0]).RPC("Ping", DeliveryScope.EveryoneViaServerBuffered, 1, "first"));
        ps[0].Do(() => View(ps[0]).RPC("Ping", DeliveryScope.EveryoneViaServerBuffered, 2, "second"));
        world.Step(5);
        TestPlayer late = world.AddPlayer("Late", atMenu: false);
        late.Service.ConnectUsingSettings("user-late");
        late.Service.AutomaticallySyncScene = true;
        world.RunUntil(() => late.Service.IsConnectedAndReady, 5);
        late.Do(() => late.Service.JoinRoom("R1"));
        world.RunUntil(() => late.Device.Scenes.active.buildIndex == Arena, 5);
        world.Step(5);
        int actor = ps[0].Service.LocalPlayer!.ActorNumber;
        // The Echo is part of the arena, so a buffered call run before the scene loaded would find
        // no receiver. The list also fixes the order and shows that the first sender's number is
        // kept.
        Assert.Equal([$"1:first:{actor}", $"2:second:{actor}"], EchoOf(late).heard);
    }

    // Players: 0 is the master (and owns the scene object), 1 owns the crate, 2 neither.
    [Theory]
    [InlineData("FromMaster", false, 0, true)]
    [InlineData("FromMaster", false, 1, false)]
    [InlineData("FromOwner", true, 1, true)]
    [InlineData("FromOwner", true, 0, false)]
    [InlineData("FromOwner", false, 0, true)]
    [InlineData("FromOwner", false, 2, false)]
    [InlineData("FromMasterOrOwner", true, 0, true)]
    [InlineData("FromMasterOrOwner", true, 1, true)]
    [InlineData("FromMasterOrOwner", true, 2, false)]
    [InlineData("Undeclared", false, 0, false)]
    public void A_handler_runs_a_call_only_from_the_sender_it_declares(string method, bool onCrate, int sender, bool runs)
    {
        var ps = InRoom(3);
        ps[1].Do(() => ps[1].Service.Instantiate("Things/Crate", Vector3.Zero, Quaternion.Identity));
        world.Step(5);
        // The crate's id is known only after creation and is read from its owner; view 1 is the
        // controller, which the master owns.
        int viewId = onCrate ? View(ps[1], CrateId(ps[1])).ViewID : 1;
        ps[sender].Do(() => View(ps[sender], viewId).RPC(method, DeliveryScope.EveryoneViaServer));
        world.Step(10);
        for (int i = 0; i < 3; i++)
        {
            // The scope includes the sender, so all three devices must reach the same verdict. For
            // FromOwner on the crate sent by player 0, each one hears nothing and logs the
            // refusal.
            Assert.Equal(runs ? 1 : 0, EchoOf(ps[i], viewId).heard.Count);
            if (!runs) Assert.Contains(ps[i].Device.Log.Lines, l => l.Contains($"Refused '{method}'"));
        }
    }

    [Fact]
    public void A_call_only_from_the_receiver_itself_runs_just_the_senders_copy()
    {
        var ps = InRoom(2);
        // Player 1 is neither master nor owner of view 1, so the only thing that lets its own copy
        // run is that sender and receiver are the same player.
        ps[1].Do(() => View(ps[1]).RPC("FromSelf", DeliveryScope.Everyone));
        world.Step(10);
        Assert.Equal(["self"], EchoOf(ps[1]).heard);
        Assert.Empty(EchoOf(ps[0]).heard);
    }

    [Fact]
    public void After_a_master_switch_the_new_master_is_obeyed_and_the_old_rule_holds_for_the_rest()
    {
        var ps = InRoom(3);
        ps[0].Do(() => ps[0].Service.LeaveRoom());
        world.RunUntil(() => ps[1].IsMaster || ps[2].IsMaster, 5, "a new master");
        // Either remaining player may be chosen as the new master, so the roles are read from the
        // result and not assumed.
        TestPlayer master = ps[1].IsMaster ? ps[1] : ps[2], other = master == ps[1] ? ps[2] : ps[1];
        // Both send the same call. Exactly one entry in each list means that the new master's call
        // ran and the other's was refused; accepting both would give two.
        other.Do(() => View(other).RPC("FromMaster", DeliveryScope.EveryoneViaServer));
        master.Do(() => View(master).RPC("FromMaster", DeliveryScope.EveryoneViaServer));
        world.Step(10);
        Assert.Equal(["master"], EchoOf(master).heard);
        Assert.Equal(["master"], EchoOf(other).heard);
    }

    /// <summary>
    /// Works only while the player sees exactly one object made from a template; Single throws
    /// otherwise.
    /// </summary>
    private static int CrateId(TestPlayer p) =>
        p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().Single(v => v.TemplatePath != null).ViewID);
}
