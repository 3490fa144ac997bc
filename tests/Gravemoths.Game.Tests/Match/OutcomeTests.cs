/*
 * Checks how the number of living survivors decides a match: who becomes the first zombie, when a
 * side has won, and what happens with one survivor left. Devices take a census of the bodies they
 * see, and the result leads to a choice, a notice or the end of the round, which is then sent to
 * the others. Tests set a phase with SetPhase, turn players with SetZombie on their own device,
 * and give the world time for the messages and delays to play out. Round 7 stands for a finished
 * match.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class OutcomeTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Whole division by four with a floor of one: 7 / 4 gives 1, 8 / 4 gives 2, 13 / 4 gives 3,
    /// and a lone survivor's 0 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(11, 2)]
    [InlineData(13, 3)]
    [InlineData(16, 4)]
    public void One_first_zombie_per_four_survivors_and_at_least_one(int survivors, int expected) =>
        Assert.Equal(expected, GameSetup.StartZombieCount(survivors, survivors));

    [Fact]
    public void At_the_end_of_the_preparation_the_master_turns_one_of_four_survivors_in_place()
    {
        var ps = world.StartMatch(4);
        world.RunSeconds(1f); // let the start-up censuses settle
        // Taken before the change, to show later that the players who were not chosen stayed where
        // they were.
        var positions = ps.Select(p => p.Get(() => GameSetup.GS!.Player!.transform.position)).ToArray();
        ps.SetPhase(0, 1, 0.01f);
        world.Step(2);
        world.RunUntil(() => ps.Count(p => p.IsZombie()) == 1, 5, "one first zombie");
        // Further frames give a second, mistaken choice time to appear.
        world.Step(10);
        Assert.Equal(1, ps.Count(p => p.IsZombie()));
        // Whole division makes this 1 only when all four devices logged the same user ID: 4 / 4 is
        // 1, but 3 / 4 is 0.
        Assert.Equal(1, ps.Count(p => p.LogHas(ps.Single(z => z.IsZombie()).UserId + " is patient zero")) / ps.Count);
        // The bodies seen in the scene and the count kept by GameSetup are checked separately,
        // because win and choice rest on the count.
        Assert.All(ps, p => Assert.Equal(3, p.SurvivorBodies()));
        Assert.All(ps, p => Assert.Equal(3, p.GS!.Survivors));
        // Only the chosen one moved: to a spawn point.
        for (int i = 0; i < ps.Count; i++)
            if (!ps[i].IsZombie())
                Assert.True(Vector3.Distance(positions[i], ps[i].Get(() => GameSetup.GS!.Player!.transform.position)) < 1.5f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void When_the_only_zombie_leaves_a_new_one_is_chosen_in_wave_1_only(int wave, bool chosenAgain)
    {
        var ps = world.StartMatch(3);
        world.RunSeconds(1f);
        ps.SetPhase(0, 1, 0.01f);
        world.RunUntil(() => ps.Count(p => p.IsZombie()) == 1, 5, "first zombie");
        TestPlayer zombie = ps.Single(p => p.IsZombie());
        ps.SetPhase(wave, wave, 100f);
        zombie.Do(() => zombie.Service.Disconnect());
        // Taken out of the host as well, so the device no longer runs along with the others after
        // its disconnection.
        world.Host.Remove(zombie.Device);
        var rest = ps.Where(p => p != zombie).ToList();
        world.RunSeconds(7f); // the leave notice, then the 5 s delayed census
        Assert.All(rest, p => Assert.Contains(p.ChatLines, l => l == zombie.Nick + " went missing."));
        // In wave 1 one of the two who remain is turned; from wave 2 on nobody is, although no
        // zombie is left.
        Assert.Equal(chosenAgain ? 1 : 0, rest.Count(p => p.IsZombie()));
    }

    [Fact]
    public void Censuses_arriving_together_in_wave_1_name_one_first_zombie_not_one_each()
    {
        var ps = world.StartMatch(3);
        ps.SetPhase(1, 1, 100f); // wave 1 with nobody turned yet
        // Everyone asks before the next step, so the censuses overlap and none can know the result
        // of another.
        foreach (TestPlayer p in ps) p.Do(() => GameSetup.GS!.CallPlayerCount());
        world.RunSeconds(1f);
        Assert.Equal(1, ps.Count(p => p.IsZombie()));
    }

    [Fact]
    public void The_zombies_win_once_when_the_last_survivor_turns_rewarding_each_zombie_and_closing_the_room()
    {
        var ps = world.StartMatch(2);
        // Cid is appended, which keeps Ann at index 0 as master and Bob at 1.
        var ps3 = ps.Append(world.AddPlayer("Cid")).ToList();
        world.JoinMatch();
        ps = ps3;
        world.RunSeconds(1f);
        ps.SetPhase(2, 2, 100f);
        ps[1].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(10);
        // The last two survivors turn in the same frame, so more than one device can find that
        // nobody is left.
        ps[2].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        ps[0].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.RunUntil(() => ps.All(p => p.GS!.round == 7), 5, "round lost");
        // Read straight after the loss, before the reward, which is paid about three seconds
        // later.
        float[] points = ps.Select(p => p.GM!.Points).ToArray();
        Assert.All(ps, p => Assert.True(p.LogHas("LostRound")));
        world.Step(5);
        Assert.False(ps[0].Service.CurrentRoom!.IsOpen);

        // A second RoundLoss changes nothing.
        ps[0].Do(() => GameSetup.GS!.PV.RPC("RoundLoss", DeliveryScope.EveryoneViaServerBuffered));
        world.RunSeconds(3.5f);
        Assert.All(ps, p => Assert.Equal(1, p.Device.Log.Count("LostRound")));
        Assert.True(ps[0].GS!.ZombiesWinScreen!.activeSelf);
        // Exactly 25 more, although RoundLoss was sent again; a second payment would make it 50.
        for (int i = 0; i < ps.Count; i++) Assert.Equal(points[i] + 25f, ps[i].GM!.Points);
        // About 9 s after the loss the screen is hidden, and 33 s later, at about 42 s, everyone
        // must be back at the menu.
        world.RunSeconds(5.5f);
        Assert.False(ps[0].GS!.ZombiesWinScreen!.activeSelf);
        world.RunSeconds(33f);
        Assert.All(ps, p => Assert.Equal(GameContent.MenuScene, p.Device.Scenes.active.buildIndex));
        world.RunUntil(() => ps.All(p => p.Lobby is { Connected: true }), 10, "lobbies connected again");
    }

    [Fact]
    public void The_survivors_win_when_the_last_wave_runs_out_and_everyone_leaves_about_40_s_later()
    {
        var ps = world.StartMatch(2);
        ps[1].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(5);
        // Taken after Bob has turned, so the later difference comes from the win alone.
        float survivor = ps[0].GM!.Points, zombie = ps[1].GM!.Points;
        ps.SetPhase(6, 6, 0.01f);
        world.Step(3);
        Assert.All(ps, p => Assert.True(p.LogHas("WonRound")));
        Assert.All(ps, p => Assert.Equal((7, 7), (p.GS!.round, p.GS!.nextRound)));
        // The reward follows about three seconds after the win and goes to the survivor only.
        world.RunSeconds(3.1f);
        Assert.Equal(survivor + 100f, ps[0].GM!.Points);
        Assert.Equal(zombie, ps[1].GM!.Points);
        // This brings the total to about 39.7 s, just short of the 40 s after which the match is
        // left.
        world.RunSeconds(36.5f);
        Assert.All(ps, p => Assert.True(p.InMatch)); // not before the 40 s are up
        world.RunUntil(() => ps.All(p => p.Device.Scenes.active.buildIndex == GameContent.MenuScene), 2f, "back at the menu");
    }

    [Fact]
    public void CloseServer_from_an_ordinary_player_disconnects_nobody_else()
    {
        var ps = world.StartMatch(3);
        ps[2].Do(() => GameSetup.GS!.PV.RPC("CloseServer", DeliveryScope.EveryoneViaServerBuffered));
        world.Step(10);
        Assert.True(ps[0].InMatch && ps[1].InMatch);
        Assert.Equal(GameContent.MenuScene, ps[2].Device.Scenes.active.buildIndex); // it obeyed its own copy
    }

    [Fact]
    public void With_one_survivor_left_zombies_see_the_notice_and_the_last_human_music_loops()
    {
        var ps = world.StartMatch(3);
        ps.SetPhase(2, 2, 100f);
        ps[1].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        ps[2].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(10);
        Assert.All(ps, p => Assert.True(p.GS!.LastHumanActive));
        // The flag is set on all three devices, but the text is for zombies, and Ann is the
        // survivor.
        Assert.False(ps[0].GS!.LastHumanText!.activeSelf);
        Assert.True(ps[1].GS!.LastHumanText!.activeSelf);
        Assert.True(ps[2].GS!.AS!.loop);
        // The end of a wave would normally start another cue; the last human clip must stay in
        // place.
        ps.SetPhase(2, 2, 0.01f);
        world.Step(3);
        Assert.Same(ps[2].GS!.LastHumanClip, ps[2].GS!.AS!.clip);
    }

    [Fact]
    public void Censuses_asked_for_every_frame_send_the_last_survivor_notice_once_a_second()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        ps.SetPhase(2, 2, 100f);
        bob.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        // Lets the notice caused by Bob's own turning pass before the counting starts.
        world.RunSeconds(1f);
        int notices = 0;
        // Counts calls as they reach Bob's client, whether or not the game then acts on them.
        bob.Service.Client.CallReceived += c => { if (c.Name == "LastHumanNotify") notices++; };
        for (int frame = 0; frame < 100; frame++)
        {
            bob.Do(() => GameSetup.GS!.CallPlayerCount());
            world.Step();
        }
        world.Step(5);
        // 100 frames of 1/50 s: two seconds.
        Assert.InRange(notices, 1, 3);
        Assert.True(bob.GS!.LastHumanActive);
    }
}
