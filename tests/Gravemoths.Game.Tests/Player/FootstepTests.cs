/*
 * Checks when Playermodel.Step makes a footstep sound and which clips it picks from the floor's
 * tag. Feet builds a match with a model one unit above the origin and hands back its audio source,
 * whose list of playing one-shots the tests read after each Step.
 */
namespace Gravemoths.Game.Tests.Player;

public class FootstepTests
{
    private static (OfflineMatch match, Playermodel steps, AudioSource source) Feet(string? surfaceTag = null)
    {
        var match = new OfflineMatch();
        var (steps, source) = match.Get(() =>
        {
            // Null leaves the floor's own tag as it is, which differs from passing "Untagged".
            if (surfaceTag != null) GameObject.Find("Floor")!.tag = surfaceTag;
            var go = new GameObject("Model");
            go.transform.position = new Vector3(0f, 1f, 0f);
            AudioSource s = go.AddComponent<AudioSource>();
            Playermodel p = go.AddComponent<Playermodel>();
            p.StepAS = s;
            p.StepsConcrete = BodySounds.Steps(Tags.Concrete);
            p.StepsGrass = BodySounds.Steps(Tags.Grass);
            return (p, s);
        });
        match.Step();
        return (match, steps, source);
    }

    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 2)]
    public void Footfalls_closer_than_a_fifth_of_a_second_sound_once(float apart, int sounds)
    {
        var (match, steps, source) = Feet();
        using (match)
        {
            // The first sound may still be playing at the second look or may have ended by then,
            // so distinct ids are gathered after both steps. Footfalls 0.1 s apart leave one id,
            // 0.25 s apart two.
            var heard = new HashSet<long>();
            match.Do(steps.Step);
            foreach (OneShot s in source.playingOneShots) heard.Add(s.id);
            match.RunSeconds(apart);
            match.Do(steps.Step);
            foreach (OneShot s in source.playingOneShots) heard.Add(s.id);
            Assert.Equal(sounds, heard.Count);
        }
    }

    [Fact]
    public void The_surface_tag_picks_the_clips()
    {
        var (match, steps, source) = Feet(Tags.Grass);
        using (match)
        {
            match.Do(steps.Step);
            Assert.StartsWith("step_grass", Assert.Single(source.playingOneShots).clip.name);
        }
    }

    [Fact]
    public void A_surface_outside_the_table_is_silent_and_still_mutes_the_next_fifth_of_a_second()
    {
        var (match, steps, source) = Feet("Untagged");
        using (match)
        {
            match.Do(steps.Step);
            Assert.Empty(source.playingOneShots);
            // The flag is raised though nothing sounds, so it marks the pause between footfalls
            // and not an audible clip. It drops again within 0.25 s.
            Assert.True(steps.playing);
            match.RunSeconds(0.25f);
            Assert.False(steps.playing);
        }
    }
}
