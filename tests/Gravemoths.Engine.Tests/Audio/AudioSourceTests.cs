/*
 * Checks the playback clock of AudioSource, the reading of clips from a provider, and the left and
 * right gains of spatial sound. No sound is listened to: the tests step a Device by known amounts
 * and compare the source's time, state and list of one-shots with the seconds that passed. Source
 * builds the device and speaker for the playback tests, and Clip makes silent clips whose length
 * is all that matters.
 */
namespace Gravemoths.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One channel at 1000 samples a second makes each sample a millisecond, so 0.3 s gives 300
    /// samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1, 1000);

    private static (Device d, AudioSource s) Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        Device d = new(new DeviceOptions { Name = "audio" });
        // The fields are set inside the Run batch, because objects wake only when the batch is
        // whole and playOnAwake must be in place by then.
        AudioSource s = d.Run(() =>
        {
            var src = new GameObject("speaker").AddComponent<AudioSource>();
            src.playOnAwake = playOnAwake;
            src.clip = clip;
            return src;
        });
        d.Step(0.01f); // Start
        return (d, s);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void Time_advances_by_real_seconds_times_pitch(float pitch, float expected)
    {
        (Device d, AudioSource s) = Source(Clip(10f));
        s.pitch = pitch;
        s.Play();
        d.Time.timeScale = 0f; // a paused game still plays its sounds
        // 25 steps of 0.02 s are 0.5 s of real time, so pitch 2 moves the clip by 1 s and pitch
        // 0.5 by 0.25 s.
        for (int i = 0; i < 25; i++) d.Step(0.02f);
        Assert.Equal(expected, s.time, 3);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        (Device d, AudioSource s) = Source(Clip(0.3f));
        s.Play();
        // 0.2 s have passed here, inside the 0.3 s clip; the next ten steps reach 0.4 s and run
        // past its end.
        for (int i = 0; i < 10; i++) d.Step(0.02f);
        Assert.True(s.isPlaying);
        for (int i = 0; i < 10; i++) d.Step(0.02f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void A_looping_clip_wraps_around()
    {
        (Device d, AudioSource s) = Source(Clip(0.3f));
        s.loop = true;
        s.Play();
        for (int i = 0; i < 20; i++) d.Step(0.02f);
        Assert.True(s.isPlaying);
        // 0.4 s played in a 0.3 s clip leaves 0.1 s after one wrap.
        Assert.Equal(0.1f, s.time, 3);
    }

    [Fact]
    public void A_late_joiner_can_seek_a_new_clip_before_playing_it()
    {
        AudioClip wave = Clip(170f, "wave");
        (Device d, AudioSource s) = Source(Clip(5f, "interval"));
        s.Play();
        d.Step(0.5f);
        s.Stop();
        s.clip = wave;             // a new clip starts from its beginning...
        Assert.Equal(0f, s.time);
        s.time = 165f - 40f;       // ...unless placed before playing
        s.Play();
        d.Step(0.1f);
        // The seek to 125 s survived Play, and one step of 0.1 s was added to it.
        Assert.Equal(125.1f, s.time, 3);
        Assert.Same(wave, s.clip);
    }

    [Fact]
    public void Seeking_clamps_into_the_clip_and_each_jump_moves_the_playback_version()
    {
        (Device d, AudioSource s) = Source(Clip(2f));
        int v = s.playbackVersion;
        s.time = 99f;
        // A seek past the end lands just inside the clip, never on its length.
        Assert.True(s.time < 2f && s.time > 1.99f);
        s.time = -3f;
        Assert.Equal(0f, s.time);
        s.Play();
        // Two seeks and one Play make at least three moves, even though the second seek was
        // clamped.
        Assert.True(s.playbackVersion >= v + 3);
    }

    [Fact]
    public void Playing_again_restarts_and_pause_keeps_the_place()
    {
        (Device d, AudioSource s) = Source(Clip(10f));
        s.Play();
        d.Step(0.5f);
        s.Pause();
        d.Step(0.5f);
        // The half second that passed while paused is not counted.
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();
        d.Step(0.25f);
        Assert.Equal(0.75f, s.time, 3);
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void One_shots_play_beside_the_clip_until_each_ends()
    {
        (Device d, AudioSource s) = Source(Clip(10f));
        s.PlayOneShot(Clip(0.1f, "shot"));
        s.PlayOneShot(Clip(0.3f, "reload"), 0.5f);
        // A null clip is accepted and adds nothing, as the count of two below shows.
        s.PlayOneShot(null);
        d.Step(0.05f);
        Assert.Equal(2, s.playingOneShots.Count);
        // isPlaying speaks for the main clip alone, which was never played here.
        Assert.False(s.isPlaying);
        // 0.15 s in all: the 0.1 s shot is over and the 0.3 s reload is not. The last step brings
        // it to 0.35 s and ends both.
        d.Step(0.1f);
        Assert.Equal(["reload"], s.playingOneShots.Select(o => o.clip.name).ToArray());
        d.Step(0.2f);
        Assert.Empty(s.playingOneShots);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_disabling_stops_it()
    {
        (Device d, AudioSource s) = Source(Clip(10f), playOnAwake: true);
        Assert.True(s.isPlaying);
        d.Run(() => s.enabled = false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_provided_clip_reads_any_window_and_silence_past_its_end()
    {
        var provider = new Ramp();
        AudioClip c = AudioClip.FromProvider("ramp", 100, 2, 50, provider);
        // 100 frames at 50 a second last 2 s; the two channels do not change the length.
        Assert.Equal(2f, c.length);
        var buf = new float[8];
        c.Read(98, buf);
        // Eight floats are four stereo frames, 98 to 101. The clip ends after frame 99, so the
        // last two frames are zeros.
        Assert.Equal([98f, -98f, 99f, -99f, 0f, 0f, 0f, 0f], buf);
        c.Read(10, buf);
        Assert.Equal(10f, buf[0]);
    }

    /// <summary>
    /// Each sample tells its own frame number, negated in the second channel, so a wrong offset or
    /// swapped channels show up in the values.
    /// </summary>
    private sealed class Ramp : IAudioSampleProvider
    {
        public void Read(long startFrame, Span<float> interleaved)
        {
            for (int i = 0; i < interleaved.Length / 2; i++)
            {
                interleaved[i * 2] = startFrame + i;
                interleaved[i * 2 + 1] = -(startFrame + i);
            }
        }
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0.7071f, 0.7071f)]    // flat: same in both ears wherever it is
    [InlineData(1f, 5f, 0f, 0f, 0.2f)]             // to the right, 5 m away: right ear only, 1/5 loud
    [InlineData(1f, -0.5f, 0f, 1f, 0f)]            // to the left within the minimum distance: full volume
    [InlineData(1f, 0f, 10f, 0.0707f, 0.0707f)]    // straight ahead, 10 m: centred, 1/10
    public void Spatial_sound_fades_with_distance_and_pans_toward_its_side(float blend, float x, float z, float left, float right)
    {
        (float l, float r) = AudioSpatial.Gains(Vector3.Zero, Quaternion.Identity, new Vector3(x, 0, z), blend, 1f, 500f);
        // Past the minimum distance of 1 m the gain is one over the distance. A centred sound
        // gives each ear 0.7071, the root of a half, so at 10 m each gets 0.1 times that, 0.0707.
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }
}
