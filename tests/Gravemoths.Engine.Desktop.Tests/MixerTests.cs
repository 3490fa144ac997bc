/*
 * Drives Mixer without a sound device: Sync hands it the wanted voices, Mix fills an interleaved
 * stereo buffer, and the samples are read back. With the Ramp clip, a sample at full gain names
 * the clip frame it came from.
 */
namespace Gravemoths.Engine.Desktop.Tests;

public class MixerTests
{
    /// <summary>A mono clip at the output rate whose every sample is its frame index / 1e6, so positions can be read back.</summary>
    private static AudioClip Ramp(int frames) =>
        AudioClip.FromSamples("ramp", Enumerable.Range(0, frames).Select(i => i / 1e6f).ToArray(), 1, Mixer.OutputRate);

    [Fact]
    public void A_voice_starts_where_the_model_says_and_follows_its_gains()
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(Mixer.OutputRate);
        mixer.Sync([new VoiceState(1, clip, 0, 0.5f, 1f, false, 1f, 0.5f)], 1f);
        var out1 = new float[256 * 2];
        mixer.Mix(out1);
        // Half a second in is frame 24000 at 48000 a second. Index 0 is the left sample, index 1
        // the right at half gain, and index 2 the left of the next frame.
        Assert.Equal(24000 / 1e6f, out1[0], 6);
        Assert.Equal(24000 / 1e6f * 0.5f, out1[1], 6);
        Assert.Equal(24001 / 1e6f, out1[2], 6);
    }

    [Fact]
    public void A_new_playback_version_restarts_the_voice_and_a_dropped_voice_falls_silent()
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(Mixer.OutputRate);
        var buf = new float[64 * 2];
        mixer.Sync([new VoiceState(1, clip, 0, 0f, 1f, false, 1f, 1f)], 1f);
        mixer.Mix(buf);
        mixer.Mix(buf);
        Assert.Equal(64 / 1e6f, buf[0], 6);            // carried on from the first buffer
        // The voice id stays 1; the version going from 0 to 1 makes the new start time count: 0.25
        // x 48000 = 12000.
        mixer.Sync([new VoiceState(1, clip, 1, 0.25f, 1f, false, 1f, 1f)], 1f);
        mixer.Mix(buf);
        Assert.Equal(12000 / 1e6f, buf[0], 6);         // the model seeked
        mixer.Sync([], 1f);
        mixer.Mix(buf);
        Assert.All(buf, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Pitch_reads_faster_and_a_clip_that_does_not_loop_goes_quiet_at_its_end()
    {
        var mixer = new Mixer();
        AudioClip clip = Ramp(300);
        mixer.Sync([new VoiceState(1, clip, 0, 0f, 2f, false, 1f, 1f)], 1f);
        var buf = new float[100 * 2];
        mixer.Mix(buf);
        Assert.Equal(2 / 1e6f, buf[2], 6);
        // At pitch 2 each buffer uses 200 clip frames, so the 300 run out halfway through this one
        // and the next is all silence.
        mixer.Mix(buf);
        mixer.Mix(buf);
        Assert.All(buf, v => Assert.Equal(0f, v));
    }
}
