/*
 * Checks what a device is told when it enters a match already under way, and how the kick list and
 * the Kick call remove players. SetPhase puts the running devices at a chosen phase and time, a
 * newcomer then joins through the menu, and the tests compare its GameSetup with the master's. The
 * link delay set on the world applies here too, so results are awaited with RunUntil or a number
 * of steps before they are read.
 */
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Game.Tests.Match;

public sealed class LateJoinTests : IDisposable
{
    // 50 ms each way, so the round trip the newcomer subtracts is about 100 ms.
    private readonly TestWorld world = new(new InProcessLinkSettings { DelayMs = 50 });
    public void Dispose() => world.Dispose();

    [Fact]
    public void A_newcomer_100_s_into_wave_2_takes_the_masters_clock_once_less_its_round_trip_and_hears_the_wave_from_there()
    {
        var ps = world.StartMatch(2);
        // A wave lasts 165 s, so 65 s left means that 100 s of wave 2 have passed.
        ps.SetPhase(2, 2, 65f);
        TestPlayer late = world.AddPlayer("Cid");
        world.RunUntil(() => late.LobbyReady, 30, "lobby");
        late.PressServer("Farmhouse");
        // The pattern is also false while GS is null, which covers the time before the match scene
        // exists on the new device.
        world.RunUntil(() => late.GS is { GotInfo: true }, 10, "round state");
        GameSetup gs = late.GS!;
        // Read in the same frame as the newcomer's state, so both clocks have run down equally
        // since the answer and only the subtraction separates them.
        float masterTime = ps[0].GS!.time;
        Assert.Equal((2, 2), (gs.round, gs.nextRound));
        Assert.True(gs.GameStarted);
        // With a ping of 100 the newcomer's clock stands 1 s lower than the master's, for example
        // 63 against 64.
        int ping = late.Service.GetPing();
        Assert.InRange(ping, 80, 200);
        // The master's value left it about one one-way delay ago, then lost ping/100 s on arrival.
        Assert.InRange(gs.time, masterTime - ping / 100f - 0.3f, masterTime - ping / 100f + 0.3f);
        Assert.True(gs.AS!.isPlaying);
        Assert.Same(gs.Wave, gs.AS.clip);
        // The clip position is the part of the wave already played: with 63 s left it is 165 - 63
        // = 102 s, give or take 0.2 s.
        Assert.InRange(gs.AS.time, 165f - gs.time - 0.2f, 165f - gs.time + 0.2f);
        // One accepted answer means the round trip was taken off the clock once; a second would
        // shift it again.
        Assert.Single(late.Device.Log.Lines, l => l.EndsWith("] GotInfo"));

        world.RunUntil(() => late.HasBody, 5, "body");
        world.Step(20);
        Assert.True(late.IsZombie()); // a body made during a wave starts as a zombie
        Assert.All(ps, p => Assert.Contains(p.ChatLines, l => l == "[LV1]Cid has appeared."));
    }

    [Fact]
    public void A_newcomer_in_an_interval_hears_nothing_until_the_next_wave_cue()
    {
        var ps = world.StartMatch(2);
        // Unequal numbers mean an interval: wave 2 is over and wave 3 starts in 40 s.
        ps.SetPhase(2, 3, 40f);
        TestPlayer late = world.AddPlayer("Cid");
        world.JoinMatch();
        Assert.Equal((2, 3), (late.GS!.round, late.GS!.nextRound));
        Assert.False(late.GS!.AS!.isPlaying, $"playing {late.GS!.AS!.clip} at {late.GS!.AS!.time}, phase {late.GS!.round},{late.GS!.nextRound} t={late.GS!.time}");
    }

    [Fact]
    public void Later_answers_are_ignored_by_clients_that_already_hold_the_state_and_by_the_master()
    {
        var ps = world.StartMatch(2);
        ps.SetPhase(3, 3, 50f);
        // The false state differs from the real one in round, time and kick list, so accepting it
        // would show in the checks below. It reaches Bob, who already holds the state, and Ann,
        // who is the master.
        ps[1].Do(() => GameSetup.GS!.PV.RPC("SendInfo", DeliveryScope.EveryoneViaServer, 1, 2, 10f, new[] { "x" }));
        world.Step(10);
        Assert.All(ps, p => Assert.Equal((3, 3), (p.GS!.round, p.GS!.nextRound)));
        Assert.All(ps, p => Assert.Empty(p.GS!.kickList));
    }

    [Fact]
    public void A_kicked_nickname_on_the_list_twice_is_turned_away_once_and_every_name_is_kept()
    {
        var ps = world.StartMatch(2, "Ann");
        // The list is a separate object on each device, so it is filled on both.
        ps.ForEach(p => p.Do(() => GameSetup.GS!.kickList.AddRange(["[LV1]Cid", "someone", "[LV1]Cid"])));
        TestPlayer cid = world.AddPlayer("Cid");
        world.RunUntil(() => cid.LobbyReady, 30, "lobby");
        cid.PressServer("Farmhouse");
        GameSetup? seen = null;
        // The first GameSetup found is kept in seen, because the refused player soon goes back to
        // the menu and cid.GS can then no longer be relied on to return it.
        world.RunUntil(() => (seen ??= cid.GS) != null && cid.Device.Log.Contains("GotInfo"), 10, "info");
        // The list arrives whole, with its order and its duplicate, although one match is enough
        // to turn the player away.
        Assert.Equal(["[LV1]Cid", "someone", "[LV1]Cid"], seen!.kickList);
        world.RunUntil(() => cid.Device.Scenes.active.buildIndex == GameContent.MenuScene, 5, "back in the menu");
        world.RunUntil(() => cid.Lobby is { Connected: true }, 10, "the lobby connects again");
        // Turned away quietly: no body was made for anyone to see, and nothing failed on the way out.
        Assert.Equal(0, cid.Device.Log.ErrorCount);
        Assert.All(ps, p => Assert.DoesNotContain(p.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>()), m => m.transform.root.name.Contains("Cid")));
    }

    [Fact]
    public void Kick_calls_work_only_from_a_moderator()
    {
        var ps = world.StartMatch(3, "Ann");
        // Bob is not a moderator, so both calls reach the devices but must have no effect there.
        ps[1].Do(() => GameSetup.GS!.PV.RPC("Kick", DeliveryScope.EveryoneViaServer, ps[2].UserId));
        ps[1].Do(() => GameSetup.GS!.PV.RPC("AddToKickList", DeliveryScope.EveryoneViaServer, ps[2].Nick));
        world.Step(10);
        Assert.True(ps[2].InMatch);
        Assert.All(ps, p => Assert.Empty(p.GS!.kickList));

        // The same two calls, now from Ann, whom StartMatch was told to make a moderator.
        ps[0].Do(() => GameSetup.GS!.PV.RPC("AddToKickList", DeliveryScope.EveryoneViaServer, ps[2].Nick));
        ps[0].Do(() => GameSetup.GS!.PV.RPC("Kick", DeliveryScope.EveryoneViaServer, ps[2].UserId));
        world.RunUntil(() => ps[2].Device.Scenes.active.buildIndex == GameContent.MenuScene, 5, "kicked to the menu");
        Assert.Equal([ps[2].Nick], ps[0].GS!.kickList);
        // The Kick call is delivered to everyone, but only the device whose user ID it names
        // leaves.
        Assert.True(ps[1].InMatch);
    }
}
