using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>A device's random numbers: integer ranges half-open, float ranges closed; seedable for reproducible runs.</summary>
public sealed class DeviceRandom
{
    private System.Random rng;

    public DeviceRandom(int seed) => rng = new System.Random(seed);

    public void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced steps reach both ends exactly.
        double u = rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * u);
    }

    public float value => Range(0f, 1f);

    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sq = v.LengthSquared();
                if (sq > 1e-6f && sq <= 1f) return v / MathF.Sqrt(sq);
            }
        }
    }

    public Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    public Vector2 insideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// <summary>A rotation drawn uniformly over all orientations.</summary>
    public Quaternion rotationUniform
    {
        get
        {
            float u1 = value, u2 = Range(0f, MathF.PI * 2f), u3 = Range(0f, MathF.PI * 2f);
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
        }
    }
}
