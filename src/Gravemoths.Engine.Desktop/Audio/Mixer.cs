/*
 * Keeps one MixerVoice per key, shared by two threads under one lock: Sync matches the set to the
 * wanted list, and Mix adds up the voices that are not finished. MixVoice fetches clip frames
 * through ReadWrapped, resamples them to OutputRate and moves the voice on. Between restarts only
 * mixing advances a position; the model's time is read just when a voice is new or its clip or
 * version changed.
 */
namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Mixes the voices the model asks for into the output stream, on the audio thread. The main thread hands over
/// the wanted voices once per frame; a voice whose playback version moved is restarted at the model's time.
/// Pitch resamples linearly; gains change smoothly over one buffer.
/// </summary>
internal sealed class Mixer
{
    public const int OutputRate = 48000;
    private readonly object gate = new();
    private readonly Dictionary<long, MixerVoice> voices = new();
    private readonly List<long> stale = new();
    private float master = 1f;

    public int VoiceCount { get { lock (gate) return voices.Count; } }

    public void Sync(IReadOnlyList<VoiceState> wanted, float masterVolume)
    {
        lock (gate)
        {
            master = masterVolume;
            // Starts with every known key; each wanted one is struck off, and what remains is
            // removed below.
            stale.Clear();
            stale.AddRange(voices.Keys);
            foreach (VoiceState w in wanted)
            {
                stale.Remove(w.key);
                // A finished voice that is still wanted with the same clip and version stays
                // silent here instead of starting over.
                if (!voices.TryGetValue(w.key, out MixerVoice? v) || !ReferenceEquals(v.clip, w.clip) || v.version != w.version)
                {
                    bool isNew = v == null;
                    v ??= new MixerVoice { key = w.key };
                    v.clip = w.clip;
                    v.version = w.version;
                    // Seconds become clip frames: 1.5 s at 44100 Hz is frame 66150.
                    v.position = (double)w.time * w.clip.frequency;
                    v.finished = false;
                    // A new voice starts at its full gains; a restarted one glides from the gains
                    // it had.
                    if (isNew) { v.currentLeft = w.left; v.currentRight = w.right; }
                    voices[w.key] = v;
                }
                v.pitch = w.pitch;
                v.loop = w.loop;
                v.left = w.left;
                v.right = w.right;
            }
            foreach (long k in stale) voices.Remove(k);
        }
    }

    /// <summary>Fills interleaved stereo frames; called by the audio thread.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            foreach (MixerVoice v in voices.Values)
                if (!v.finished) MixVoice(v, output);
        }
        // Voices are summed, so two at 0.8 reach 1.6 and are cut to 1 here.
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * master, -1f, 1f);
    }

    private static void MixVoice(MixerVoice v, Span<float> output)
    {
        AudioClip clip = v.clip;
        int frames = output.Length / 2;
        int ch = clip.channels;
        // Clip frames per output frame: a 24000 Hz clip at pitch 1 gives 0.5. At pitch zero or
        // below the voice is silent and its position holds.
        double step = v.pitch * clip.frequency / (double)OutputRate;
        if (step <= 0) return;
        long first = (long)Math.Floor(v.position);
        // Two spare frames cover the starting fraction and the right-hand neighbour: with step 0.5
        // and 1024 frames, 514 are read and the highest index used is 513.
        int needed = (int)Math.Ceiling(step * frames) + 2;
        // Grows to twice the need, so a small rise in pitch does not allocate again on the audio
        // thread.
        if (v.scratch.Length < needed * ch) v.scratch = new float[needed * ch * 2];
        Span<float> src = v.scratch.AsSpan(0, needed * ch);
        ReadWrapped(v, first, src, needed);
        float l0 = v.currentLeft, r0 = v.currentRight;
        float dl = (v.left - l0) / frames, dr = (v.right - r0) / frames;
        double pos = v.position - first;
        for (int i = 0; i < frames; i++)
        {
            int a = (int)pos;
            float t = (float)(pos - a);
            float sl, sr;
            if (ch == 1)
            {
                float s = src[a] + (src[a + 1] - src[a]) * t;
                sl = sr = s;
            }
            else
            {
                sl = src[a * 2] + (src[a * 2 + 2] - src[a * 2]) * t;
                sr = src[a * 2 + 1] + (src[a * 2 + 3] - src[a * 2 + 1]) * t;
            }
            output[i * 2] += sl * (l0 + dl * i);
            output[i * 2 + 1] += sr * (r0 + dr * i);
            pos += step;
        }
        v.currentLeft = v.left;
        v.currentRight = v.right;
        v.position += step * frames;
        if (v.position >= clip.samples)
        {
            // The remainder keeps the overshoot, so a loop stays in time: position 48100 in a
            // 48000-frame clip becomes 100.
            if (v.loop && clip.samples > 0) v.position %= clip.samples;
            else v.finished = true;
        }
    }

    /// <summary>Reads frames from the clip, wrapping to its start when it loops.</summary>
    private static void ReadWrapped(MixerVoice v, long first, Span<float> dest, int frames)
    {
        AudioClip clip = v.clip;
        int ch = clip.channels;
        long total = clip.samples;
        int done = 0;
        long at = first;
        while (done < frames)
        {
            // A loop is read in pieces: 300 frames from 900 in a 1000-frame clip are 100 to the
            // end, then 200 from the start. Without looping, one read asks for everything, even
            // beyond the end.
            if (v.loop && total > 0) at %= total;
            int n = v.loop && total > 0 ? (int)Math.Min(frames - done, total - at) : frames - done;
            if (n <= 0) { dest[(done * ch)..].Clear(); return; }
            clip.Read(at, dest.Slice(done * ch, n * ch));
            done += n;
            at += n;
            if (!v.loop) return;
        }
    }
}
