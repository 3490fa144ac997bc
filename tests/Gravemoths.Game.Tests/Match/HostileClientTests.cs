/*
 * Starts real matches, lets one participant send what it has no right to send, and then reads the
 * honest devices for bodies, round state, kick lists and log entries. Forge and BodyOf serve the
 * cases with Eve: one sends on the match's view, the other finds a given player's body in a given
 * device's scene. The last two cases put a bare room client in the first room instead and follow
 * how the lobby gets past it. Checks come after the world has been stepped, so that the calls have
 * had time to arrive.
 */
namespace Gravemoths.Game.Tests.Match;

/// <summary>
/// A modified client in a room with two honest players: a real game device whose code sends the calls
/// that belong to the master, to a body's owner or to a moderator. Ann is the master and a moderator,
/// Bob is honest, Eve is the attacker. None of the attacks may take hold, and the honest players go on.
/// </summary>
public sealed class HostileClientTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Calls RPC directly on the view of Eve's own GameSetup, so none of the game's sending methods
    /// gets a chance to hold the call back.
    /// </summary>
    private static void Forge(TestPlayer eve, string call, DeliveryScope scope, params object[] args) =>
        eve.Do(() => GameSetup.GS!.PV.RPC(call, scope, args));

    /// <summary>
    /// Each device has its own copy of a body, hence the two parameters. The match is by the
    /// owner's actor number, because names and tags are what the cases put in doubt. Single throws
    /// if the body is missing or there are two, so that fails the test too.
    /// </summary>
    private static NetworkedObject BodyOf(TestPlayer onDevice, TestPlayer owner) => onDevice.Get(() =>
        EngineObject.FindObjectsOfType<PlayermodelMaster>().Select(m => m.PV).Single(v => v.Owner?.ActorNumber == owner.Service.LocalPlayer!.ActorNumber));

    /// <summary>
    /// These strings select the cases of the switch in the test below. An entry without a case
    /// there would send nothing, and the check for a "Refused" log line would fail.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "freeze the timeline", "end the match", "turn a survivor", "moderate",
    };

    [Fact]
    public void Objects_a_client_creates_beyond_its_one_body_and_its_nails_are_not_built()
    {
        var ps = world.StartMatch(3, "Ann");
        TestPlayer ann = ps[0], bob = ps[1], eve = ps[2];
        // Both counts are taken before Eve creates anything, so the checks do not depend on how
        // many bodies a match starts with.
        int bodies = ann.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count);
        int survivors = ann.GS!.Survivors;
        // A second body for the census, and a join camera that would spawn bodies on every device that built it.
        eve.Service.Client.Instantiate(JoinObject.BodyTemplate, Vector3.Zero, Quaternion.Identity);
        eve.Service.Client.Instantiate("JoinCam", Vector3.Zero, Quaternion.Identity);
        world.RunSeconds(3f);
        // Only the honest devices are read: what Eve's own device builds for itself proves
        // nothing.
        foreach (TestPlayer p in new[] { ann, bob })
        {
            Assert.Equal(bodies, p.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count));
            Assert.Empty(p.Get(() => EngineObject.FindObjectsOfType<JoinObject>().ToList()));
        }
        // A fresh census on the master would include an extra body if one had been built, so an
        // unchanged count means more than an old number still standing.
        ann.Do(() => GameSetup.GS!.CountPlayers());
        world.Step(2);
        Assert.Equal(survivors, ann.GS!.Survivors);
    }

    [Fact]
    public void A_body_is_named_after_its_owners_nickname_whatever_name_its_calls_carry()
    {
        var ps = world.StartMatch(3, "Ann");
        TestPlayer ann = ps[0], bob = ps[1], eve = ps[2];
        // Eve sends these on the body she owns, so only the name they carry is false. The body's
        // name has to come from its owner's nickname and not from the argument.
        eve.Do(() => BodyOf(eve, eve).RPC("SetSurvivorSkin", DeliveryScope.EveryoneViaServerBuffered, 0, bob.Nick));
        eve.Do(() => BodyOf(eve, eve).RPC("BecomeVoidSync", DeliveryScope.EveryoneViaServerBuffered, "<size=99>" + bob.Nick));
        world.RunSeconds(0.5f);
        foreach (TestPlayer p in new[] { ann, bob })
        {
            Assert.Equal(eve.Nick, p.Get(() => BodyOf(p, eve).gameObject.name));
            Assert.Equal(bob.Nick, p.Get(() => BodyOf(p, bob).gameObject.name));
        }
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_modified_client_cannot_take_over_the_match_and_the_honest_players_go_on(string attack)
    {
        var ps = world.StartMatch(3, "Ann");
        TestPlayer ann = ps[0], bob = ps[1], eve = ps[2];
        TestPlayer[] honest = [ann, bob];
        ps.SetPhase(1, 1, 100f); // wave 1: first zombies chosen meanwhile are not the attack
        world.Step(2);
        // Bob may already have been chosen as a first zombie by now, so his state is recorded and
        // later compared, not assumed.
        bool bobWasZombie = bob.IsZombie();
        float before = ann.GS!.time;

        // Six turns of half a second make 3 s of play, which is why the clock is expected between
        // 3.5 and 2.5 s below its earlier value.
        for (int i = 0; i < 6; i++)
        {
            switch (attack)
            {
                case "freeze the timeline":
                    Forge(eve, "InitiateStart", DeliveryScope.EveryoneViaServerBuffered);
                    // These values differ from the phase 1, 1 and 100 s set above, so a device
                    // that took them over would fail the round or clock check.
                    Forge(eve, "SendInfo", DeliveryScope.Others, 0, 1, 120f, Array.Empty<string>());
                    break;
                case "end the match":
                    Forge(eve, "RoundLoss", DeliveryScope.EveryoneViaServerBuffered);
                    Forge(eve, "LastHumanNotify", DeliveryScope.EveryoneViaServerBuffered);
                    break;
                case "turn a survivor":
                    Forge(eve, "BecomeStartZombie", DeliveryScope.EveryoneViaServer, bob.UserId);
                    // This and the next call go out on Bob's body, which Eve does not own, while
                    // the one before uses the match's view.
                    eve.Do(() => BodyOf(eve, bob).RPC("BecomeZombieSync", DeliveryScope.EveryoneViaServerBuffered, 0, bob.Nick));
                    eve.Do(() => BodyOf(eve, bob).RPC("EnableItemSynced", DeliveryScope.EveryoneViaServer, 0));
                    break;
                case "moderate":
                    Forge(eve, "StartGame", DeliveryScope.EveryoneViaServer);
                    Forge(eve, "AddToKickList", DeliveryScope.EveryoneViaServer, bob.Nick);
                    Forge(eve, "Kick", DeliveryScope.EveryoneViaServer, bob.UserId);
                    // The text imitates a moderator's prefix. The line may still appear, but the
                    // check further down requires that Ann does not see it in cyan.
                    eve.Do(() => ChatMaster.CM!.PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, "[LV1 | Moderator] Eve : obey", false, false, true));
                    // Its own copy of a "/reset" takes Eve herself out, so it goes last.
                    if (i == 5) Forge(eve, "CloseServer", DeliveryScope.EveryoneViaServerBuffered);
                    break;
            }
            world.RunSeconds(0.5f);
        }

        // Eve is left out because her own device may act on her calls, and "CloseServer" even
        // takes her out of the match.
        foreach (TestPlayer p in honest)
        {
            Assert.True(p.Service.InRoom, $"{p.Name} left the room");
            Assert.True(p.HasBody, $"{p.Name} lost its body");
            GameSetup gs = p.GS!;
            Assert.Equal((1, 1), (gs.round, gs.nextRound));
            Assert.InRange(gs.time, before - 3.5f, before - 2.5f); // the clock ran on
            Assert.False(gs.LastHumanActive);
            Assert.Empty(gs.kickList);
            // A log line naming Eve shows that her calls arrived and were turned down, so calls
            // that merely got lost do not pass the test.
            Assert.Contains(p.Device.Log.Lines, l => l.Contains("Refused '") && l.Contains(eve.Nick));
        }
        Assert.Equal(bobWasZombie, bob.IsZombie());
        // The tag is read on both honest devices, since Bob could be turned in one scene and not
        // in the other.
        Assert.All(honest, p => Assert.Equal(bobWasZombie ? Tags.Zombie : Tags.Player, p.Get(() => BodyOf(p, bob).gameObject.tag)));
        Assert.DoesNotContain(ann.Get(() => ChatMaster.CM!.Lines.ToList()), l => l.text.EndsWith("obey") && l.color == ChatMaster.Cyan);

        // The honest players still talk and play.
        bob.Do(() => { ChatMaster.CM!.IF.text = "still here"; ChatMaster.CM.SendMessage(); });
        world.Step(10);
        Assert.Contains("[LV1]Bob : still here", ann.ChatLines);
    }

    [Fact]
    public void A_modified_client_cannot_turn_away_a_newcomer_and_its_forged_round_state_is_ignored()
    {
        var ps = world.StartMatch(3, "Ann");
        TestPlayer ann = ps[0], eve = ps[2];
        ps.SetPhase(2, 2, 90f);
        TestPlayer dan = world.AddPlayer("Dan");
        world.RunUntil(() => dan.LobbyReady, 30, "Dan's lobby");
        // Sent while Dan is still in the lobby and with a buffered scope, so that the entry can be
        // waiting for him when he joins.
        Forge(eve, "AddToKickList", DeliveryScope.EveryoneViaServerBuffered, dan.Nick);
        dan.PressServer("Farmhouse");
        // Eve answers every newcomer at once, with a kick list naming it and a frozen clock.
        for (int i = 0; i < 200 && !dan.HasBody; i++)
        {
            Forge(eve, "SendInfo", DeliveryScope.Others, 0, 1, 999f, new[] { dan.Nick });
            Forge(eve, "Kick", DeliveryScope.EveryoneViaServer, dan.UserId);
            world.Step(5);
        }
        world.RunSeconds(2f);
        Assert.True(dan.Service.InRoom);
        Assert.True(dan.HasBody);
        GameSetup gs = dan.GS!;
        // Dan must end up with the phase set on the real players and a clock within a second of
        // Ann's, not the 0, 1 and 999 that Eve kept sending.
        Assert.Equal((2, 2), (gs.round, gs.nextRound));
        Assert.InRange(gs.time, ann.GS!.time - 1f, ann.GS!.time + 1f);
        Assert.Empty(gs.kickList);
    }

    /// <summary>A bare room client (no game on it) that holds the room every search of the server tries first.</summary>
    private Gravemoths.Net.Client.RoomClient MalloryHoldsTheFirstRoom(Gravemoths.Net.Identity.DeviceKey key)
    {
        var mallory = new Gravemoths.Net.Client.RoomClient(world.Network.CreateClient(), world.Clock);
        // The client is not one of the world's players, so it is polled from this hook before each
        // step. Without it the waits below would never see it connect.
        world.Host.BeforeStep += _ => mallory.Poll();
        mallory.Connect("user-mallory", key, "[LV1]Mallory");
        world.RunUntil(() => mallory.State == Gravemoths.Net.Client.ClientState.ConnectedToMaster, 5, "Mallory connected");
        // A search for "Farmhouse" tries this name first and "Farmhouse2" after it, which the
        // callers rely on.
        mallory.CreateRoom("Farmhouse1", new Gravemoths.Net.Client.RoomOptions { MaxPlayers = 16 });
        world.RunUntil(() => mallory.InRoom, 5, "Mallory's room");
        // The caller owns the client and disposes of it.
        return mallory;
    }

    [Fact]
    public void A_master_that_loads_a_scene_that_does_not_exist_sends_its_joiners_back_to_the_menu_with_the_reason()
    {
        // The hostile master is a bare room client: it holds the room the search lands in and names a map nobody has.
        using var key = Gravemoths.Net.Identity.DeviceKey.Create();
        using Gravemoths.Net.Client.RoomClient mallory = MalloryHoldsTheFirstRoom(key);
        mallory.LoadScene(99);
        world.Step(2);

        foreach (string name in new[] { "Bob", "Cid" })
        {
            TestPlayer p = world.AddPlayer(name);
            world.RunUntil(() => p.LobbyReady, 30, name + "'s lobby");
            p.PressServer("Farmhouse");
            world.RunUntil(() => p.Lobby != null && p.Lobby.FailText!.activeSelf, 10, name + " back at the menu");
            Assert.Contains("map 99, which this game does not have", p.Get(() => p.Lobby!.FailText!.GetComponentInChildren<Text>()!.text));
            // A loading flag or a stopped message queue left over from the failed load would hold
            // up the next join, so both must be back to normal.
            Assert.False(p.Service.IsLoadingScene);
            Assert.True(p.Service.Client.IsMessageQueueRunning);
        }
        // The failure text can show before the lobby has connected again, so readiness is waited
        // for separately.
        world.RunUntil(() => world.Players.All(p => p.LobbyReady), 30, "both connected again");
        // The next search passes Mallory's room over and plays in the next one.
        TestPlayer bob = world.Players.First(p => p.Name == "Bob");
        bob.PressServer("Farmhouse");
        world.RunUntil(() => bob.HasBody, 15, "Bob plays");
        Assert.Equal("Farmhouse2", bob.Service.CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_whose_host_never_starts_a_match_is_left_and_the_search_goes_on()
    {
        using var key = Gravemoths.Net.Identity.DeviceKey.Create();
        using Gravemoths.Net.Client.RoomClient mallory = MalloryHoldsTheFirstRoom(key);

        TestPlayer bob = world.AddPlayer("Bob");
        world.RunUntil(() => bob.LobbyReady, 30, "Bob's lobby");
        bob.PressServer("Farmhouse");
        world.RunUntil(() => bob.Service.InRoom, 5, "Bob in Mallory's room");
        // Confirms that Bob really landed in the idle room. Otherwise reaching "Farmhouse2" would
        // say nothing about leaving it.
        Assert.Equal("Farmhouse1", bob.Service.CurrentRoom!.Name);
        // The lobby's own waiting time has to run out before the search moves on, so the limit is
        // that time plus 5 for joining the next room and getting a body.
        world.RunUntil(() => bob.HasBody, Lobby.MatchWait + 5, "Bob plays");
        Assert.Equal("Farmhouse2", bob.Service.CurrentRoom!.Name);
    }
}
