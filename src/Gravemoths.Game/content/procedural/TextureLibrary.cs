/*
 * Paints square, tileable surface textures by evaluating a colour function at each pixel.
 * RegisterAll hands the registry one deferred Paint call per name. Paint seeds a TileNoise from
 * the seed and the name, picks the matching function and runs it over coordinates between 0 and 1.
 * The functions keep no state. They tile because their noise repeats over whole cells and their
 * boards, bricks and tiles fit a whole number of times.
 */
using System.Numerics;

namespace Gravemoths.Game;

/// <summary>
/// The game's surface textures, painted in code from a seed (no image files). Registered by name with the
/// engine's texture registry and painted on first use, each in a few milliseconds.
/// </summary>
public static class TextureLibrary
{
    public const string Wood = "wood", Plank = "plank", Concrete = "concrete", Grass = "grass", Metal = "metal",
        Brick = "brick", Dirt = "dirt", Roof = "roof", Floor = "floor";

    /// <summary>
    /// Each name here needs an arm in Paint's switch. A missing one shows up only when the texture
    /// is first painted, as an exception.
    /// </summary>
    public static readonly string[] All = [Wood, Plank, Concrete, Grass, Metal, Brick, Dirt, Roof, Floor];

    /// <summary>
    /// A multiple of the 2, 4 and 8 divisions used below, so boards, bricks and tiles start on
    /// whole pixels.
    /// </summary>
    public const int Size = 256;

    /// <summary>Registers every texture (painted lazily). The same seed paints the same pixels.</summary>
    public static void RegisterAll(int seed = 1)
    {
        foreach (string name in All)
        {
            string n = name;
            Textures.Register(n, () => Paint(n, seed));
        }
    }

    public static Texture2D Paint(string name, int seed = 1)
    {
        // The name is part of the seed, so textures with the same noise settings, such as concrete
        // and dirt, still get different patterns.
        var noise = new TileNoise(seed * 31 + StableHash(name));
        var t = new Texture2D(Size, Size, name);
        Func<float, float, Color> shade = name switch
        {
            Wood => (x, y) => WoodAt(noise, x, y, 4, new Color(0.45f, 0.30f, 0.17f)),
            Plank => (x, y) => PlankAt(noise, x, y),
            Concrete => (x, y) => ConcreteAt(noise, x, y),
            Grass => (x, y) => GrassAt(noise, x, y),
            Metal => (x, y) => MetalAt(noise, x, y),
            Brick => (x, y) => BrickAt(noise, x, y),
            Dirt => (x, y) => DirtAt(noise, x, y),
            Roof => (x, y) => RoofAt(noise, x, y),
            Floor => (x, y) => FloorAt(noise, x, y),
            _ => throw new ArgumentException($"no texture '{name}'"),
        };
        // Sampling at pixel centres keeps coordinates between about 0.002 and 0.998. They never
        // reach 1, so casts such as (int)(x * boards) stay below the count.
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, shade((x + 0.5f) / Size, (y + 0.5f) / Size).WithAlpha(1f));
        t.Apply();
        return t;
    }

    /// <summary>A hash of the name that is the same in every run (string.GetHashCode is not).</summary>
    internal static int StableHash(string s)
    {
        // FNV-1a over the characters, with the top bit cleared so the result is not negative.
        // SoundLibrary seeds from it too, so a change here alters sounds as well as textures.
        uint h = 2166136261u;
        foreach (char c in s) { h ^= c; h *= 16777619u; }
        return (int)(h & 0x7FFFFFFF);
    }

    private static Color Mul(Color c, float k) => new(c.r * k, c.g * k, c.b * k);

    /// <summary>Boards running up the texture, each with its own tint, grain and dark seams between them.</summary>
    private static Color WoodAt(TileNoise n, float x, float y, int boards, Color baseColor)
    {
        // With 4 boards, x = 0.6 gives 2.4: board 2, and 0.4 of the way across it.
        int board = (int)(x * boards);
        float bx = x * boards - board;
        float tint = 0.85f + 0.3f * n.Hash(board, 7);
        float warp = n.Fbm(x, y, 4, 3) * 6f;
        // The warp bends the grain lines, and the board number shifts their phase so that they do
        // not run on across a seam.
        float grain = 0.5f + 0.5f * MathF.Sin((bx * 9f + warp + board * 1.7f) * MathF.PI * 2f);
        // 32 cells across but only 4 along the board stretch this noise into fibres.
        float fine = n.Fbm(x, y, 32, 4, 2);
        float k = tint * (0.78f + 0.16f * grain + 0.12f * fine);
        // At 4 boards of 64 pixels this darkens two pixels on either side of a joint.
        float seam = MathF.Min(bx, 1f - bx) < 0.025f ? 0.35f : 1f;
        return Mul(baseColor, k * seam);
    }

    private static Color PlankAt(TileNoise n, float x, float y)
    {
        // Two boards have their middles at x = 0.25 and 0.75, where the nails sit. A different
        // board count means moving the nails.
        Color c = WoodAt(n, x, y, 2, new Color(0.62f, 0.45f, 0.27f));
        // Nail heads near the ends of each board.
        foreach (float cx in new[] { 0.25f, 0.75f })
            foreach (float cy in new[] { 0.08f, 0.92f })
                if (Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) < 0.018f) return new Color(0.25f, 0.25f, 0.27f);
        return c;
    }

    private static Color ConcreteAt(TileNoise n, float x, float y)
    {
        float f = n.Fbm(x, y, 4, 5);
        // Hashes whole pixel indexes, so roughly 7 in 100 pixels turn darker, independently of
        // their neighbours.
        float speck = n.Hash((int)(x * Size), (int)(y * Size)) > 0.93f ? -0.08f : 0f;
        // Noise close to its middle value forms thin winding contour lines, which read as cracks
        // and tile like the noise itself.
        float crack = MathF.Abs(n.Fbm(x, y, 3, 3) - 0.5f) < 0.006f ? -0.18f : 0f;
        float v = 0.52f + (f - 0.5f) * 0.35f + speck + crack;
        return new Color(v, v * 0.99f, v * 0.96f);
    }

    private static Color GrassAt(TileNoise n, float x, float y)
    {
        float f = n.Fbm(x, y, 4, 4);
        float blades = n.Fbm(x, y, 48, 48, 2);
        float patch = n.Fbm(x, y, 2, 2);
        float g = 0.36f + (f - 0.5f) * 0.25f + (blades - 0.5f) * 0.3f;
        // The patch noise scales only red, so large areas drift between green and yellowish while
        // the blades stay as they are.
        return new Color(g * (0.55f + patch * 0.3f), g * 1.05f + 0.08f, g * 0.35f);
    }

    private static Color MetalAt(TileNoise n, float x, float y)
    {
        float streak = n.Fbm(x, y, 4, 64, 3);
        float blotch = n.Fbm(x, y, 3, 3);
        float v = 0.50f + (streak - 0.5f) * 0.18f + (blotch - 0.5f) * 0.15f;
        // Repeats the panel twice each way, giving four panels per texture.
        float px = x * 2f % 1f, py = y * 2f % 1f;
        if (MathF.Min(px, 1f - px) < 0.012f || MathF.Min(py, 1f - py) < 0.012f) v *= 0.55f;      // panel seams
        // Rivets are set after the seams and replace the value outright. Their edge stays 0.03
        // from the panel border, clear of the seam's 0.012.
        foreach (float cx in new[] { 0.06f, 0.94f })
            foreach (float cy in new[] { 0.06f, 0.94f })
                if (Vector2.Distance(new Vector2(px, py), new Vector2(cx, cy)) < 0.03f) v = 0.72f;  // rivets
        return new Color(v * 0.95f, v, v * 1.05f);
    }

    private static Color BrickAt(TileNoise n, float x, float y)
    {
        const int rows = 8, cols = 4;
        int row = (int)(y * rows);
        float ry = y * rows - row;
        float sx = x * cols + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(sx);
        float rx = sx - col;
        // Mortar lies on only two sides of a brick, as its neighbours close the others. 0.09 of a
        // 32-pixel row and 0.045 of a 64-pixel brick make joints of equal width.
        bool mortar = ry < 0.09f || rx < 0.045f;
        float f = n.Fbm(x, y, 8, 3);
        if (mortar) { float m = 0.62f + (f - 0.5f) * 0.2f; return new Color(m, m * 0.97f, m * 0.92f); }
        // Shifted rows reach column 4 at the right edge. The remainder turns it into 0, so the
        // brick cut there has the same tint as its other half on the left.
        float tint = 0.8f + 0.35f * n.Hash(col % cols, row);
        return Mul(new Color(0.55f, 0.25f, 0.18f), tint * (0.85f + (f - 0.5f) * 0.5f));
    }

    private static Color DirtAt(TileNoise n, float x, float y)
    {
        float f = n.Fbm(x, y, 4, 5);
        // The scale and the period are both 32, which lets pebbles wrap at the edges.
        float pebble = n.Value(x * 32f, y * 32f, 32) > 0.82f ? 0.12f : 0f;
        float v = 0.34f + (f - 0.5f) * 0.3f + pebble;
        return new Color(v * 1.15f, v * 0.9f, v * 0.62f);
    }

    private static Color RoofAt(TileNoise n, float x, float y)
    {
        const int rows = 8, cols = 8;
        int row = (int)(y * rows);
        float ry = y * rows - row;
        float sx = x * cols + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(sx);
        float rx = sx - col;
        float shade = 0.65f + 0.35f * ry;                 // each shingle darker at its top edge
        if (rx < 0.04f) shade *= 0.6f;
        // Wraps the column as the bricks do, so a shingle split by the texture's edge keeps one
        // tint.
        float tint = 0.85f + 0.25f * n.Hash(col % cols, row);
        float f = n.Fbm(x, y, 8, 2);
        return Mul(new Color(0.42f, 0.20f, 0.16f), shade * tint * (0.9f + f * 0.2f));
    }

    private static Color FloorAt(TileNoise n, float x, float y)
    {
        const int tiles = 4;
        int tx = (int)(x * tiles), ty = (int)(y * tiles);
        float fx = x * tiles - tx, fy = y * tiles - ty;
        bool grout = MathF.Min(fx, 1f - fx) < 0.02f || MathF.Min(fy, 1f - fy) < 0.02f;
        float f = n.Fbm(x, y, 8, 3);
        if (grout) return new Color(0.3f, 0.3f, 0.3f);
        // The chequer carries on across repeats because the tile count is even. An odd count would
        // put equal shades side by side at the edge.
        float v = ((tx + ty) % 2 == 0 ? 0.78f : 0.68f) + (f - 0.5f) * 0.12f;
        return new Color(v, v * 0.97f, v * 0.92f);
    }
}
