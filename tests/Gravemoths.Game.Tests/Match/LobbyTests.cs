/*
 * Covers the menu side of play: connecting, searching for a numbered room, cancelling, and what is
 * shown after a drop or a refusal. A search tries to join the stem with number 1, creates that
 * room if the join fails, and goes on to the next number if the creation fails too, until the
 * given number of rooms is used up. Loading the menu scene gives a new Lobby, while the connection
 * service belongs to the device and lives on, so several tests check that the two still agree.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class LobbyTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Returns only once the lobby can take a search; a search started earlier would meet an
    /// unfinished connection.
    /// </summary>
    private TestPlayer Ready(string name)
    {
        TestPlayer p = world.AddPlayer(name);
        world.RunUntil(() => p.LobbyReady, 30, name + "'s lobby");
        return p;
    }

    /// <summary>
    /// The room names tried are the stem followed by 1 up to rooms, and max is the player limit of
    /// a room this search creates.
    /// </summary>
    private static void Search(TestPlayer p, string stem, byte max, int rooms) =>
        p.Do(() => Lobby.lobby!.JoinGame(stem, max, GameContent.FirstMatchScene, rooms));

    [Fact]
    public void A_menu_shown_again_at_any_moment_of_connecting_never_takes_itself_for_connected_and_the_search_works()
    {
        TestPlayer p = world.AddPlayer("Ann");
        // True only in the forbidden state, where the lobby's flag is up but the service is not
        // ready for requests.
        bool LobbyBelievesConnected() => p.Get(() => Lobby.lobby is { Connected: true }) && !p.Service.IsConnectedAndReady;
        // Coming back to the menu a frame before, at or after the server's welcome: each moment in turn.
        for (int wait = 0; wait < 12; wait++)
        {
            p.Do(() => SceneManager.LoadScene(GameContent.MenuScene));
            world.Step(wait);
            // The second load replaces the lobby while the connection begun under the first is
            // still wait frames along, so the new one has to judge a connection it did not start.
            p.Do(() => SceneManager.LoadScene(GameContent.MenuScene));
            for (int i = 0; i < 8; i++)
            {
                world.Step();
                Assert.False(LobbyBelievesConnected(), $"the lobby took itself for connected ({wait} frames into connecting)");
            }
        }
        // After twelve such interruptions an ordinary search must still end in a match with a
        // body.
        world.JoinMatch();
        Assert.True(p.HasBody);
    }

    [Fact]
    public void A_server_with_no_rooms_shows_the_full_message_at_once_and_closes_the_panel_after_5_s()
    {
        TestPlayer p = Ready("Ann");
        // With a limit of 0 the first number is already past the end, so the message can be
        // checked without stepping the world.
        Search(p, "Empty", 4, 0);
        Assert.Equal(Lobby.FullServerMessage, p.Lobby!.Feedback!.text);
        Assert.True(p.Lobby!.LoadingMultiplayer!.activeSelf);
        Assert.True(p.LogHas("More tries than servers"));
        world.RunSeconds(5.1f);
        Assert.False(p.Lobby!.LoadingMultiplayer!.activeSelf);
    }

    [Fact]
    public void A_search_begun_while_the_full_message_shows_is_not_cut_short_by_it()
    {
        TestPlayer p = Ready("Ann");
        Search(p, "Empty", 4, 0);
        // The first message would close the panel at 5 s and the second at 8 s. The checks fall at
        // 5.5 s, when the panel must still be open, and at 8.5 s, when it must be closed.
        world.RunSeconds(3f);
        Search(p, "Empty", 4, 0);
        world.RunSeconds(2.5f);
        Assert.True(p.Lobby!.LoadingMultiplayer!.activeSelf, "the first message's 5 s closed the second search");
        Assert.True(p.Lobby!.Searching);
        world.RunSeconds(3f);
        Assert.False(p.Lobby!.LoadingMultiplayer!.activeSelf);
    }

    [Fact]
    public void With_S1_full_and_S2_missing_the_player_creates_S2_and_the_next_player_joins_it()
    {
        TestPlayer a = Ready("Ann");
        // A limit of one player makes Ann fill S1 by herself.
        Search(a, "S", 1, 3);
        world.RunUntil(() => a.Service.InRoom, 5);
        Assert.Equal("S1", a.Service.CurrentRoom!.Name);

        TestPlayer b = Ready("Bob");
        // Bob fails to join S1 because it is full and fails to create it because the name is
        // taken. He then finds no S2 to join and creates it.
        Search(b, "S", 2, 3);
        world.RunUntil(() => b.Service.InRoom, 5, "Bob in a room");
        Assert.Equal("S2", b.Service.CurrentRoom!.Name);
        Assert.True(b.LogHas("Couldnt Join S1") && b.LogHas("Could Not Create Room") && b.LogHas("Joined S2"));

        TestPlayer c = Ready("Cid");
        Search(c, "S", 2, 3);
        world.RunUntil(() => c.Service.InRoom, 5, "Cid in a room");
        Assert.Equal("S2", c.Service.CurrentRoom!.Name);
        Assert.Equal("Connecting to server", c.Lobby?.Feedback?.text ?? "Connecting to server");
    }

    [Fact]
    public void Two_players_racing_to_create_a_room_one_wins_and_the_other_moves_on()
    {
        TestPlayer a = Ready("Ann"), b = Ready("Bob");
        Search(a, "Race", 8, 5);
        // Both searches start before the world steps, so neither player can see a room made by the
        // other when the first request goes out.
        Search(b, "Race", 8, 5);
        world.RunUntil(() => a.Service.InRoom && b.Service.InRoom, 5, "both in rooms");
        // Either player may win the race, so the names are sorted before they are compared.
        Assert.Equal(new[] { "Race1", "Race2" }, new[] { a.Service.CurrentRoom!.Name, b.Service.CurrentRoom!.Name }.Order());
        Assert.True(a.LogHas("Could Not Create Room") || b.LogHas("Could Not Create Room"));
    }

    [Fact]
    public void The_tenth_room_is_named_without_leading_zeros_and_a_new_search_restarts_at_one()
    {
        TestPlayer a = Ready("Ann");
        // The first search runs out at once; the second must start from number 1 again instead of
        // carrying on from there.
        Search(a, "Stem", 4, 0);
        Search(a, "Stem", 4, 12);
        Assert.True(a.LogHas("Joining Stem1"));
        // The search itself tried number 1, and each direct Join call moves on by one, so nine
        // calls reach 10. No frame passes between them, and the limit of 12 leaves room.
        a.Do(() => { for (int i = 0; i < 9; i++) Lobby.lobby!.Join(); });
        Assert.True(a.LogHas("Joining Stem10"));
    }

    [Fact]
    public void After_a_drop_the_menu_shows_the_failure_and_connects_again()
    {
        TestPlayer a = Ready("Ann");
        a.Do(() => a.Service.Disconnect());
        world.Step(2);
        Assert.True(a.LogHas("Disconnected"));
        world.RunUntil(() => a.Lobby is { Connected: true }, 5, "reconnected");

        // A drop the server caused is explained when the menu comes back.
        a.Service.DropReason = "no answer from the server within the time-out";
        // Loading the menu with a drop reason already set shows the explanation at once, before
        // the new connection has had a frame to succeed and clear it.
        a.Device.LoadFirstScene(GameContent.MenuScene);
        Assert.True(a.Lobby!.FailText!.activeSelf);
        Assert.Equal("Connection lost: no answer from the server within the time-out. Reconnecting...", a.Lobby!.FailText!.GetComponentInChildren<Text>()!.text);
        world.RunUntil(() => a.Lobby is { Connected: true }, 5, "reconnected");
        Assert.Equal("", a.Service.DropReason); // forgotten once connected again
    }

    [Fact]
    public void A_device_whose_identity_is_refused_stops_reconnecting_and_the_menu_says_why()
    {
        // Ann has to connect first, so that the server already ties her user ID to her device key
        // when the second device presents the same ID.
        Ready("Ann");
        TestPlayer imp = world.AddPlayer("Imp", userId: "user-ann"); // Ann's ID, another device's key
        world.RunSeconds(5f);
        // Five seconds would be enough for further attempts, and each refusal would add another
        // such line.
        Assert.Single(imp.Device.Log.Lines, l => l.Contains("Disconnected from the room service: IdentityRejected"));
        Assert.False(imp.Service.IsConnected);
        string why = imp.Get(() => imp.Lobby!.FailText!.GetComponentInChildren<Text>()!.text);
        Assert.StartsWith("The server refused this profile: device key does not match this user ID.", why);
        // The button repeats the reason in its own layout, with a line break after the colon and
        // no closing full stop.
        Assert.Equal("The server refused this profile:\ndevice key does not match this user ID", imp.Get(() => imp.Lobby!.OfflineButton!.GetComponentInChildren<Text>()!.text));

        // Coming back to the menu does not start another round of attempts.
        imp.Do(() => imp.Device.Scenes.LoadScene(GameContent.MenuScene));
        world.RunSeconds(2f);
        Assert.Single(imp.Device.Log.Lines, l => l.Contains("IdentityRejected"));
    }

    [Fact]
    public void A_room_request_the_server_turns_away_for_its_rate_is_asked_again_not_skipped()
    {
        // One request at a time, two a second: the create that follows the failed join is turned away at first.
        using var slow = new TestWorld(server: o => o with { RoomOpBurst = 1, RoomOpsPerSecond = 2 });
        TestPlayer p = slow.AddPlayer("Ann");
        slow.RunUntil(() => p.LobbyReady, 30, "lobby");
        p.PressServer("Farmhouse");
        slow.RunUntil(() => p.HasBody, 10, "Ann plays");
        // The number shows that the request was repeated: treating the refusal as a failed
        // creation would have moved the search on to Farmhouse2.
        Assert.Equal("Farmhouse1", p.Service.CurrentRoom!.Name);
        Assert.True(p.LogHas("Room requests over the server's rate; asking again shortly"));
    }

    [Fact]
    public void Cancel_while_a_room_request_is_out_keeps_the_player_in_the_menu()
    {
        TestPlayer p = Ready("Ann");
        p.PressServer("Farmhouse");
        // No frame has run since the press, so the server's answer is still to come. The two
        // seconds that follow give it time to arrive, and it must not pull the player into a room.
        p.Do(() => Lobby.lobby!.OnCancelButtonClicked());
        world.RunSeconds(2f);
        Assert.False(p.Service.InRoom);
        Assert.Equal(GameContent.MenuScene, p.Device.Scenes.active.buildIndex);
        Assert.False(p.Get(() => Lobby.lobby!.LoadingMultiplayer!.activeSelf));
        // The next press plays.
        p.PressServer("Farmhouse");
        world.RunUntil(() => p.HasBody, 10, "Ann plays");
    }
}
