namespace Gravemoths.Game;

/// <summary>Small building blocks for making sounds in code: oscillators, noise, envelopes, one-pole filters.</summary>
public sealed class Synth(int seed)
{
    public const int Rate = 44100;
    private uint state = (uint)seed * 2654435761u + 1u;

    /// <summary>White noise in -1..1, repeatable for the seed.</summary>
    public float Noise()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    public float Range(float min, float max) => min + (Noise() * 0.5f + 0.5f) * (max - min);

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    /// <summary>Adds a decaying tone whose pitch glides from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public static void Tone(float[] buf, float start, float f0, float f1, float decay, float gain, float length = -1f)
    {
        int s = (int)(start * Rate), end = length > 0 ? Math.Min(buf.Length, s + (int)(length * Rate)) : buf.Length;
        double phase = 0;
        for (int i = s; i < end; i++)
        {
            float t = (i - s) / (float)Rate;
            float f = f1 + (f0 - f1) * MathF.Exp(-t * 30f);
            phase += f / Rate;
            buf[i] += MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t / decay) * gain * Attack(t, 0.002f);
        }
    }

    /// <summary>Adds a noise burst, low-passed at <paramref name="cutoff"/> Hz (and high-passed above <paramref name="highPass"/>), decaying.</summary>
    public void NoiseBurst(float[] buf, float start, float decay, float gain, float cutoff, float highPass = 0f, float attack = 0.001f)
    {
        int s = (int)(start * Rate);
        float a = OnePole(cutoff), hp = highPass > 0f ? OnePole(highPass) : 0f;
        float low = 0f, lowHp = 0f;
        for (int i = s; i < buf.Length; i++)
        {
            float t = (i - s) / (float)Rate;
            float env = MathF.Exp(-t / decay) * Attack(t, attack);
            if (env < 1e-4f && t > attack) break;
            low += (Noise() - low) * a;
            float v = low;
            if (hp > 0f) { lowHp += (v - lowHp) * hp; v -= lowHp; }
            buf[i] += v * env * gain;
        }
    }

    /// <summary>A rising-then-falling swell of band-limited noise (a swing through the air).</summary>
    public void Whoosh(float[] buf, float start, float length, float gain, float cutoff)
    {
        int s = (int)(start * Rate), n = (int)(length * Rate);
        float a = OnePole(cutoff), hp = OnePole(cutoff * 0.25f), low = 0f, lowHp = 0f;
        for (int i = 0; i < n && s + i < buf.Length; i++)
        {
            float x = i / (float)n;
            float env = MathF.Sin(x * MathF.PI) * MathF.Sin(x * MathF.PI);
            low += (Noise() - low) * a * (0.4f + env);
            lowHp += (low - lowHp) * hp;
            buf[s + i] += (low - lowHp) * env * gain;
        }
    }

    public static float OnePole(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);

    public static float Attack(float t, float time) => time <= 0f ? 1f : MathF.Min(1f, t / time);

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>, and fades its last milliseconds.</summary>
    public static float[] Finish(float[] buf, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in buf) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 1e-6f ? peak / max : 0f;
        int fade = Math.Min(buf.Length, Rate / 200);
        for (int i = 0; i < buf.Length; i++)
        {
            float f = i >= buf.Length - fade ? (buf.Length - i) / (float)fade : 1f;
            buf[i] *= k * f;
        }
        return buf;
    }
}
