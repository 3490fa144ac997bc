/*
 * Checks the order of phases, their lengths and labels, and the effects tied to leaving them:
 * awards, music cues and the moderator's restart. A phase is a pair of numbers, equal during a
 * wave and unequal in the preparation or an interval, where the second names the coming wave.
 * Tests set a phase with almost no time left: one frame takes the clock below zero, and the next
 * performs the change. GameSetup runs its own clock on each device, so results are read on more
 * than one player.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class TimelineTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Waves last 165 s and intervals 80 s. The last row differs because the end of wave 6 is the
    /// survivors' win, which leads to 7, 7.
    /// </summary>
    public static TheoryData<int, int, string, int, int, float> Phases => new()
    {
        // phase that ends, its label, the phase it leads to, and that phase's length
        { 0, 1, "Preparation time : ", 1, 1, 165f },
        { 1, 1, "Wave 1 : ", 1, 2, 80f },
        { 1, 2, "Wave 2 Starts in ", 2, 2, 165f },
        { 2, 2, "Wave 2 : ", 2, 3, 80f },
        { 2, 3, "Wave 3 Starts in ", 3, 3, 165f },
        { 3, 3, "Wave 3 : ", 3, 4, 80f },
        { 3, 4, "Wave 4 Starts in ", 4, 4, 165f },
        { 4, 4, "Wave 4 : ", 4, 5, 80f },
        { 4, 5, "Wave 5 Starts in ", 5, 5, 165f },
        { 5, 5, "Wave 5 : ", 5, 6, 80f },
        { 5, 6, "Last Wave Starts in ", 6, 6, 165f },
        { 6, 6, "Last Wave : ", 7, 7, 40f },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Each_phase_ends_into_the_next_showing_the_old_label_with_the_new_length_once(int round, int next, string label, int newRound, int newNext, float length)
    {
        var ps = world.StartMatch(2);
        // Less than one frame of 1/50 s, so the next step ends the phase.
        ps.SetPhase(round, next, 0.01f);
        world.Step(); // time goes below zero
        // The clock is now about -0.01, which rounds to 0 in the text.
        Assert.Equal(label + "0", ps[1].Timer());
        world.Step(); // the exit step runs
        foreach (TestPlayer p in ps)
        {
            GameSetup gs = p.GS!;
            Assert.Equal((newRound, newNext), (gs.round, gs.nextRound));
            if (round == 6) continue; // the survivors' win sets its own phase
            // Exact equality holds because no frame time has been taken from the new length yet.
            Assert.Equal(length, gs.time);
            // The text is written with the label of the phase that just ended: wave 1 shows "Wave
            // 1 : 80" for one frame before the interval's own label appears.
            Assert.Equal(label + Mathf.RoundToInt(length), p.Timer());
        }
        world.Step();
        string? newLabel = MatchPhase.Label(newRound, newNext);
        Assert.StartsWith(newLabel!, ps[0].Timer());
    }

    [Fact]
    public void Wave_awards_go_to_every_player_whatever_the_role_and_bring_no_experience()
    {
        var ps = world.StartMatch(2);
        float[] before = ps.Select(p => p.GM!.Points).ToArray();
        float xp = ps[0].Get(() => ProfilePrefs.GetFloat(ProfileKeys.Experience));
        ps.SetPhase(3, 3, 0.01f);
        world.Step(2);
        // Ending wave 3 adds 50 points on both devices, while the stored experience stays the
        // same.
        for (int i = 0; i < 2; i++) Assert.Equal(before[i] + 50f, ps[i].GM!.Points);
        Assert.Equal(xp, ps[0].Get(() => ProfilePrefs.GetFloat(ProfileKeys.Experience)));
    }

    [Fact]
    public void The_wave_cue_plays_the_wave_clip_from_its_start_unless_the_last_human_music_runs()
    {
        var ps = world.StartMatch(2);
        ps.SetPhase(1, 2, 0.01f);
        world.Step(2);
        // The same source is used for both cues, so holding on to it shows whether the clip was
        // replaced.
        AudioSource music = ps[1].GS!.AS!;
        Assert.True(music.isPlaying);
        Assert.Same(ps[1].GS!.Wave, music.clip);
        Assert.InRange(music.time, 0f, 0.1f);

        // Set on Bob's device alone, which is enough because the cue is chosen locally.
        ps[1].Do(() => GameSetup.GS!.LastHumanActive = true);
        ps.SetPhase(2, 2, 0.01f);
        world.Step(2);
        Assert.Same(ps[1].GS!.Wave, music.clip); // no interval cue
        // Only the music is held back; the phase still moves on.
        Assert.Equal((2, 3), (ps[1].GS!.round, ps[1].GS!.nextRound));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StartGame_restarts_a_30_second_preparation_only_when_a_moderator_sends_it(bool fromModerator)
    {
        var ps = world.StartMatch(2, fromModerator ? ["Bob"] : []);
        ps.SetPhase(3, 3, 100f);
        // Bob sends the call in both cases and is not the master, so the outcome depends on his
        // being a moderator.
        ps[1].Do(() => GameSetup.GS!.PV.RPC("StartGame", DeliveryScope.EveryoneViaServer));
        world.Step(5);
        foreach (TestPlayer p in ps)
        {
            GameSetup gs = p.GS!;
            if (fromModerator)
            {
                Assert.Equal((0, 1), (gs.round, gs.nextRound));
                // Five frames take about 0.1 s off the 30, and the bound allows twice that.
                Assert.InRange(gs.time, 29.8f, 30f);
                Assert.StartsWith("Preparation time : ", p.Timer());
            }
            else Assert.Equal((3, 3), (gs.round, gs.nextRound));
        }
    }

    [Fact]
    public void A_master_alone_waits_and_a_second_player_starts_the_preparation_everywhere()
    {
        TestPlayer a = world.AddPlayer("Ann");
        world.JoinMatch();
        // Three seconds show that the preparation does not start by itself while the master is
        // alone.
        world.RunSeconds(3f);
        Assert.False(a.GS!.GameStarted);
        Assert.Equal("Waiting for players...", a.Timer());
        TestPlayer b = world.AddPlayer("Bob");
        world.JoinMatch();
        world.Step(3);
        Assert.True(a.GS!.GameStarted && b.GS!.GameStarted);
        Assert.InRange(a.GS!.time, 115f, 120f);
        // The second player's clock must be as fresh as the master's, since the start reaches both
        // devices.
        Assert.InRange(b.GS!.time, 115f, 120f);
    }
}
