namespace Gravemoths.Game;

/// <summary>Smooth value noise that repeats every <c>period</c> lattice cells, so textures made from it tile without seams.</summary>
public readonly struct TileNoise(int seed)
{
    private readonly uint seed = (uint)seed * 0x9E3779B9u;

    /// <summary>A repeatable value in 0..1 for a lattice point.</summary>
    public float Hash(int x, int y)
    {
        uint h = (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u ^ seed;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Noise at (u, v) in cells, repeating every <paramref name="period"/> cells.</summary>
    public float Value(float u, float v, int period) => Value(u, v, period, period);

    /// <summary>Noise repeating every <paramref name="periodX"/> cells across and <paramref name="periodY"/> down (streaks, grain).</summary>
    public float Value(float u, float v, int periodX, int periodY)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Mod(x0, periodX), xb = Mod(x0 + 1, periodX), ya = Mod(y0, periodY), yb = Mod(y0 + 1, periodY);
        float a = Hash(xa, ya), b = Hash(xb, ya), c = Hash(xa, yb), d = Hash(xb, yb);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of noise over a texture: (x, y) in 0..1 of the tile, <paramref name="cells"/> cells across at the first octave.</summary>
    public float Fbm(float x, float y, int cells, int octaves = 4)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int p = cells << o;
            sum += Value(x * p, y * p, p) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Octaves stretched along one axis: <paramref name="cellsX"/> by <paramref name="cellsY"/> cells at the first octave.</summary>
    public float Fbm(float x, float y, int cellsX, int cellsY, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            int px = cellsX << o, py = cellsY << o;
            sum += Value(x * px, y * py, px, py) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
