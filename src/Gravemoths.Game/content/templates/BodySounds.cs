namespace Gravemoths.Game;

/// <summary>
/// The body's short sounds, made once per process from noise and tones with a fixed seed: the same on every
/// device and every run.
/// </summary>
public static class BodySounds
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> swing = new(() => Whoosh("swing", 0.22f, 1400f, 7));
    private static readonly Lazy<AudioClip> claw = new(() => Whoosh("claw", 0.18f, 2600f, 11));
    private static readonly Lazy<List<AudioClip>> meleeHits = new(() => [Thud("hit1", 120f, 0.12f, 3), Thud("hit2", 95f, 0.14f, 5)]);
    private static readonly Lazy<List<AudioClip>> clawHits = new(() => [Thud("claw_hit1", 180f, 0.1f, 13), Thud("claw_hit2", 150f, 0.1f, 17)]);
    private static readonly Dictionary<string, List<AudioClip>> steps = new();
    private static readonly object gate = new();

    public static AudioClip Swing => swing.Value;
    public static AudioClip Claw => claw.Value;
    public static List<AudioClip> MeleeHits => [.. meleeHits.Value];
    public static List<AudioClip> ClawHits => [.. clawHits.Value];

    /// <summary>Three footfalls for a surface: softer and duller on grass, ringing on metal.</summary>
    public static List<AudioClip> Steps(string surface)
    {
        lock (gate)
        {
            if (!steps.TryGetValue(surface, out List<AudioClip>? list))
            {
                (float tone, float length) = surface switch
                {
                    Tags.Grass => (70f, 0.09f),
                    Tags.Concrete => (140f, 0.06f),
                    Tags.Metal => (420f, 0.12f),
                    Tags.Wood => (210f, 0.08f),
                    _ => (170f, 0.07f),
                };
                list = [];
                for (int i = 0; i < 3; i++) list.Add(Thud("step_" + surface.ToLowerInvariant() + i, tone * (0.9f + 0.1f * i), length, surface.Length * 31 + i));
                steps[surface] = list;
            }
            return [.. list];
        }
    }

    /// <summary>Filtered noise that swells and fades: air cut by a blade or a claw.</summary>
    private static AudioClip Whoosh(string name, float seconds, float brightness, int seed)
    {
        var rng = new System.Random(seed);
        int n = (int)(seconds * Rate);
        var data = new float[n];
        float low = 0f, k = Math.Clamp(brightness / Rate * 6.28f, 0.01f, 0.9f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Sin(MathF.PI * t) * MathF.Pow(1f - t, 0.5f);
            low += k * ((float)(rng.NextDouble() * 2.0 - 1.0) - low);
            data[i] = low * env * 0.9f;
        }
        return AudioClip.FromSamples(name, data, 1, Rate);
    }

    /// <summary>A short knock: a falling tone under a burst of noise.</summary>
    private static AudioClip Thud(string name, float tone, float seconds, int seed)
    {
        var rng = new System.Random(seed);
        int n = (int)(seconds * Rate);
        var data = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Exp(-6f * t);
            phase += 2f * MathF.PI * tone * (1f - 0.5f * t) / Rate;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0) * MathF.Exp(-14f * t);
            data[i] = (MathF.Sin(phase) * 0.7f + noise * 0.35f) * env;
        }
        return AudioClip.FromSamples(name, data, 1, Rate);
    }
}
