/*
 * Runs several simulated devices inside one TestWorld and checks what each of them holds after
 * joining the same room. The usual path is to add players, let the world bring them into the
 * match, step it frame by frame, and then read the room, the GameSetup state, the chat and the log
 * on the device concerned. Reads and actions that need a device's own scene go through that
 * player's Get and Do, so the singletons they touch belong to that device.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class JoinFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no room, profile or log
    /// carries over from one case to the next.
    /// </summary>
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void Two_players_meet_in_one_room_and_the_master_starts_the_preparation()
    {
        TestPlayer a = world.AddPlayer("Ann"), b = world.AddPlayer("Bob");
        world.JoinMatch();
        Assert.True(a.IsMaster);
        Assert.False(b.IsMaster);
        Assert.Equal("Farmhouse1", a.Service.CurrentRoom!.Name);
        Assert.Equal("Farmhouse1", b.Service.CurrentRoom!.Name);
        Assert.True(a.LogHas("Joined Farmhouse1") || a.LogHas("Creating Room"));
        Assert.Equal("[LV1]Ann", a.Nick);

        world.Step(5);
        foreach (TestPlayer p in new[] { a, b })
        {
            GameSetup gs = p.GS!;
            Assert.True(gs.GameStarted);
            Assert.Equal((0, 1), (gs.round, gs.nextRound));
            // The clock counts down from 120, so the lower bound leaves ten seconds for the frames
            // spent joining.
            Assert.InRange(gs.time, 110f, 120f);
            Assert.StartsWith("Preparation time : ", gs.ServerInfoText!.text);
            Assert.False(gs.GettingInfoScreen!.activeSelf);
        }
        // Each device drives exactly one body: its own.
        foreach (TestPlayer p in new[] { a, b })
        {
            // Two bodies are expected on both devices: the player's own and the copy that stands
            // for the other player.
            var bodies = p.Get(() => EngineObject.FindObjectsOfType<PlayerSetup>());
            Assert.Equal(2, bodies.Count);
            Assert.Single(bodies, s => s.controls.enabled);
        }
        Assert.Contains(a.ChatLines, l => l == "[LV1]Bob has appeared.");
    }

    [Fact]
    public void A_player_who_levels_up_leaves_and_joins_again_is_seen_at_the_new_level()
    {
        var ps = world.StartMatch(2);
        TestPlayer bob = ps[1];
        bob.Do(() => GameMaster.GM!.LevelUp());
        world.Step(5);
        Assert.Equal("[LV1]Bob", bob.Nick); // the room knows the name Bob joined with
        bob.Do(() => RoomController.room!.Disconnect()); // the pause menu's Leave
        world.RunUntil(() => bob.Device.Scenes.active.buildIndex == GameContent.MenuScene && bob.LobbyReady && bob.Nick == "[LV2]Bob", 30, "Bob at the menu as level 2");
        bob.PressServer("Farmhouse");
        world.RunUntil(() => bob.HasBody, 30, "Bob back in the match");
        world.RunUntil(() => ps[0].ChatLines.Contains("[LV2]Bob has appeared."), 5, "Ann told of Bob at level 2");
        // Read from Ann's copy of the room. Single also fails if Bob's earlier entry is still
        // listed beside the new one.
        Assert.Equal("[LV2]Bob", ps[0].Service.CurrentRoom!.Players.Single(p => !p.IsLocal).NickName);
        Assert.DoesNotContain(bob.Device.Log.Lines, l => l.Contains("Nickname refused"));
    }

    [Fact]
    public void A_client_asking_the_master_for_the_state_every_frame_gets_one_answer_each_half_second()
    {
        var ps = world.StartMatch(2);
        TestPlayer bob = ps[1];
        // Joining has already logged an accepted answer, so only the growth from this baseline
        // counts.
        int before = bob.Device.Log.Lines.Count(l => l.EndsWith("] GotInfo"));
        for (int frame = 0; frame < 50; frame++)
        {
            // Clearing GotInfo makes Bob accept the next answer; a client that already holds the
            // state ignores it and would log nothing.
            bob.Do(() => { GameSetup.GS!.GotInfo = false; GameSetup.GS.PV.RPC("GetInfo", DeliveryScope.MasterClient); });
            world.Step();
        }
        world.Step(5);
        int answers = bob.Device.Log.Lines.Count(l => l.EndsWith("] GotInfo")) - before;
        // 50 frames of 1/50 s make one second, so one answer per half second gives about two,
        // where an answer per request would give about fifty.
        Assert.InRange(answers, 1, 3);
    }
}
