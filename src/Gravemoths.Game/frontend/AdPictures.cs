/*
 * Paints ad pictures pixel by pixel and caches them by name for each device. Get maps the name to
 * a known one, looks in the cache and calls Draw on a miss. Draw works from back to front: sky,
 * field, the named motif, then moths. Its helpers Fill, Roof and Dot clip to the picture, and y
 * counts down from the top.
 */
namespace Gravemoths.Game;

/// <summary>The pictures ads name, drawn here: a dusk sky with a motif of the game in front. Made once per device.</summary>
public static class AdPictures
{
    public const int Width = 320, Height = 180;
    public static readonly IReadOnlyList<string> Names = ["moths", "farmhouse", "barricade", "shop", "servers"];

    private static readonly DeviceLocal<Dictionary<string, Texture2D>> made = new();

    public static Texture2D Get(string name)
    {
        made.Value ??= new Dictionary<string, Texture2D>();
        // Replaced before the cache lookup, so all unknown names share the one "moths" texture
        // instead of adding an entry each.
        if (!Names.Contains(name)) name = "moths";
        if (made.Value.TryGetValue(name, out Texture2D? t)) return t;
        t = Draw(name);
        made.Value[name] = t;
        return t;
    }

    private static Texture2D Draw(string name)
    {
        var t = new Texture2D(Width, Height, "ad-" + name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        Color top = new(0.10f, 0.08f, 0.20f), low = new(0.85f, 0.42f, 0.18f);
        for (int y = 0; y < Height; y++)
        {
            // Blends from dark at the top to orange below; row 90 of 180 is exactly halfway.
            Color row = Color.Lerp(top, low, y / (float)Height);
            for (int x = 0; x < Width; x++) t.SetPixel(x, y, row);
        }
        Color ink = new(0.05f, 0.04f, 0.06f);
        Fill(t, 0, 150, Width, 30, new Color(0.12f, 0.16f, 0.08f)); // the field
        // "moths" has no case of its own: it is the plain sky and field with the moths drawn
        // afterwards.
        switch (name)
        {
            case "farmhouse":
                // Walls from y 90, 60 high, end at 150, where the field begins.
                Fill(t, 60, 90, 110, 60, ink);
                Roof(t, 50, 180, 90, 40, ink);
                Fill(t, 200, 70, 16, 80, ink); // the water tower's leg
                Fill(t, 186, 50, 44, 26, ink);
                Fill(t, 80, 110, 14, 14, new Color(0.95f, 0.75f, 0.35f));
                Fill(t, 130, 110, 14, 14, new Color(0.95f, 0.75f, 0.35f));
                break;
            case "barricade":
                // Planks 16 high every 24 rows leave gaps of 8; the nails below sit at 68, the
                // middle of the first plank.
                for (int i = 0; i < 4; i++) Fill(t, 70, 60 + i * 24, 180, 16, new Color(0.45f, 0.30f, 0.16f));
                for (int i = 0; i < 4; i++) { Dot(t, 82, 68 + i * 24, 3, new Color(0.8f, 0.8f, 0.82f)); Dot(t, 238, 68 + i * 24, 3, new Color(0.8f, 0.8f, 0.82f)); }
                break;
            case "shop":
                // Odd coins are raised by 14, so the row alternates between y 110 and 96.
                for (int i = 0; i < 5; i++) Dot(t, 90 + i * 34, 110 - (i % 2) * 14, 14, new Color(0.95f, 0.78f, 0.2f));
                Fill(t, 100, 60, 120, 14, ink); // a rifle's length
                Fill(t, 110, 74, 18, 22, ink);
                break;
            case "servers":
                for (int i = 0; i < 3; i++)
                {
                    Fill(t, 70 + i * 65, 50, 50, 100, ink);
                    for (int k = 0; k < 5; k++) Dot(t, 80 + i * 65, 62 + k * 18, 3, k % 2 == 0 ? new Color(0.3f, 0.9f, 0.4f) : new Color(0.9f, 0.5f, 0.2f));
                }
                break;
        }
        // Moths over everything: the game's mark.
        var rng = new System.Random(name.Length * 7919 + name[0]);
        // The generator is seeded from the name alone, so a picture gets the same moths each time
        // it is drawn. Each moth is two dots side by side as wings, and the ranges keep them
        // inside the picture and above the field.
        for (int i = 0; i < 14; i++)
        {
            int x = rng.Next(10, Width - 10), y = rng.Next(8, 70);
            Dot(t, x - 3, y, 3, new Color(0.92f, 0.88f, 0.80f));
            Dot(t, x + 3, y, 3, new Color(0.92f, 0.88f, 0.80f));
        }
        // Pixel changes reach the drawn texture only when applied, so this comes after all
        // painting.
        t.Apply();
        return t;
    }

    private static void Fill(Texture2D t, int x0, int y0, int w, int h, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) t.SetPixel(x, y, c);
    }

    /// <summary>
    /// Draws a gable as one-pixel columns standing on yBase. For x0 = 50, x1 = 180 and rise 40 the
    /// middle is 115: the height is 40 there, 0 at x = 50 and 1 at x = 179. The Max avoids dividing
    /// by zero on a roof under two pixels wide.
    /// </summary>
    private static void Roof(Texture2D t, int x0, int x1, int yBase, int rise, Color c)
    {
        int mid = (x0 + x1) / 2;
        for (int x = x0; x < x1; x++)
        {
            int h = rise - Math.Abs(x - mid) * rise / Math.Max(1, mid - x0);
            Fill(t, x, yBase - h, 1, h, c);
        }
    }

    /// <summary>
    /// A filled disc including its rim, 2r + 1 pixels across, so r = 3 spans 7. Bounds are tested
    /// per pixel, which lets a disc hang over the edge.
    /// </summary>
    private static void Dot(Texture2D t, int cx, int cy, int r, Color c)
    {
        for (int y = -r; y <= r; y++)
            for (int x = -r; x <= r; x++)
                if (x * x + y * y <= r * r && cx + x is >= 0 and < Width && cy + y is >= 0 and < Height) t.SetPixel(cx + x, cy + y, c);
    }
}
