namespace Gravemoths.Game;

/// <summary>
/// A piece of music made from a seed, bar by bar, as a function of time: any stretch can be rendered on its
/// own, so a 165 s track costs nothing until it plays and can start at any second. Bass, a chord pad, an
/// arpeggiated lead and drums on a sixteenth-note grid; chords change every bar along a progression the seed picks.
/// </summary>
public sealed class ComposedTrack : IAudioSampleProvider
{
    private static readonly int[][] progressions = [[0, 5, 3, 4], [0, 3, 5, 4], [0, 6, 5, 6], [0, 4, 5, 3]];
    private static readonly int[] minorScale = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] majorScale = [0, 2, 4, 5, 7, 9, 11];
    private readonly MusicStyle style;
    private readonly TileNoise hash;
    private readonly int[] progression;
    private readonly double step;       // seconds per sixteenth
    public readonly int Rate = Synth.Rate;

    public ComposedTrack(MusicStyle style, int seed)
    {
        this.style = style;
        hash = new TileNoise(seed);
        progression = progressions[(int)(hash.Hash(1, 1) * progressions.Length) % progressions.Length];
        step = 60.0 / style.bpm / 4.0;
    }

    /// <summary>Length in seconds of a whole number of bars.</summary>
    public double BarSeconds => step * 16;

    public AudioClip ToClip(string name, float minimumSeconds)
    {
        long bars = (long)Math.Ceiling(minimumSeconds / BarSeconds);
        long frames = (long)Math.Round(bars * BarSeconds * Rate);
        return AudioClip.FromProvider(name, frames, 1, Rate, this);
    }

    public void Read(long startFrame, Span<float> interleaved)
    {
        for (int i = 0; i < interleaved.Length; i++)
            interleaved[i] = Math.Clamp(Sample((startFrame + i) / (double)Rate) * 0.32f * style.gain, -1f, 1f);
    }

    private int[] Scale => style.minor ? minorScale : majorScale;

    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private int ChordDegree(long bar) => progression[(int)(bar % progression.Length)];

    private int Degree(int degree)
    {
        int[] s = Scale;
        int oct = degree >= 0 ? degree / 7 : -((-degree + 6) / 7);
        int d = degree - oct * 7;
        return style.rootMidi + oct * 12 + s[d];
    }

    /// <summary>The sample at time t, summing the notes of the current and the previous step (for tails).</summary>
    public float Sample(double t)
    {
        long k = (long)Math.Floor(t / step);
        float sum = 0f;
        for (long s = k; s >= k - 3 && s >= 0; s--)
        {
            float dt = (float)(t - s * step);
            sum += StepVoices(s, dt);
        }
        long bar = (long)Math.Floor(t / BarSeconds);
        for (long b = bar; b >= bar - 1 && b >= 0; b--) sum += Pad(b, (float)(t - b * BarSeconds));
        return sum;
    }

    private float StepVoices(long s, float dt)
    {
        long bar = s / 16;
        int pos = (int)(s % 16);
        int chord = ChordDegree(bar);
        float v = 0f;
        // Bass: eighths on the chord root, an octave jump now and then.
        if (style.bass > 0f && pos % 2 == 0 && dt < step * 2.2f)
        {
            int midi = Degree(chord) - 12 + (hash.Hash((int)bar, pos + 100) > 0.8f ? 12 : 0);
            v += Saw(Freq(midi), dt) * Env(dt, 0.005f, (float)step * 1.6f) * 0.5f * style.bass * LowPassish(dt);
        }
        // Lead: an arpeggio over the chord, its steps picked by the seed, more of them when busier.
        if (style.lead > 0f && hash.Hash((int)bar, pos) < 0.35f + 0.4f * style.lead && dt < step * 1.5f)
        {
            int[] shape = [0, 2, 4, 7, 4, 2];
            int idx = (int)(hash.Hash((int)bar + 7, pos) * shape.Length) % shape.Length;
            int midi = Degree(chord + shape[idx]) + 12;
            v += Square(Freq(midi), dt) * Env(dt, 0.003f, (float)step * 0.9f) * 0.12f * style.lead;
        }
        // Drums: kick on the beats, snare on two and four, hats between.
        if (style.drums > 0f)
        {
            if (pos % 4 == 0 && dt < 0.35f) v += MathF.Sin(2f * MathF.PI * (50f * dt + 90f * (1f - MathF.Exp(-dt * 25f)) / 25f)) * MathF.Exp(-dt * 9f) * 0.7f * style.drums;
            if (pos % 8 == 4 && dt < 0.25f) v += NoiseAt(s, dt) * MathF.Exp(-dt * 18f) * 0.35f * style.drums;
            if (pos % 2 == 1 && dt < 0.06f) v += NoiseAt(s + 977, dt) * MathF.Exp(-dt * 80f) * 0.12f * style.drums;
        }
        return v;
    }

    /// <summary>The bar's chord held as a pad, entering softly and fading into the next bar.</summary>
    private float Pad(long bar, float dt)
    {
        if (style.pad <= 0f || dt > BarSeconds * 1.5) return 0f;
        int chord = ChordDegree(bar);
        float env = Env(dt, 0.25f, (float)BarSeconds * 0.8f);
        float v = 0f;
        foreach (int third in new[] { 0, 2, 4 }) v += Triangle(Freq(Degree(chord + third)), dt) * env * 0.14f * style.pad;
        return v;
    }

    private float NoiseAt(long s, float dt) => hash.Hash((int)(s & 0xFFFF), (int)(dt * Rate)) * 2f - 1f;

    private static float Env(float dt, float attack, float decay) => MathF.Min(1f, dt / attack) * MathF.Exp(-dt / decay);
    private static float LowPassish(float dt) => 0.6f + 0.4f * MathF.Exp(-dt * 12f);
    private static float Saw(float f, float t) { float p = f * t; return 2f * (p - MathF.Floor(p + 0.5f)); }
    private static float Square(float f, float t) => (f * t) % 1f < 0.5f ? 0.6f : -0.6f;
    private static float Triangle(float f, float t) { float p = f * t % 1f; return 4f * MathF.Abs(p - 0.5f) - 1f; }
}
