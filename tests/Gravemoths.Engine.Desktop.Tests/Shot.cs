/*
 * Loads an image file into native memory through Raylib and lets tests sample its pixels. Count
 * and DistinctColours walk a grid of pixels through At, and Dispose frees the memory, after which
 * the pixels must not be read.
 */
using Raylib_cs;

namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>A saved screenshot read back for pixel checks.</summary>
public sealed unsafe class Shot : IDisposable
{
    private Raylib_cs.Image image;

    public Shot(string path)
    {
        image = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
    }

    public int Width => image.Width;
    public int Height => image.Height;

    public (int r, int g, int b) At(int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>Pixels close to a colour within a tolerance per channel.</summary>
    public int Count(Func<int, int, int, bool> match, int step = 2)
    {
        // The result counts samples, not pixels: at step 2 a 100 by 100 image gives at most 2500.
        // The step must be positive, or the loops never end.
        int n = 0;
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                (int r, int g, int b) = At(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    public int DistinctColours(int step = 4)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += step)
            for (int x = 0; x < Width; x += step)
            {
                (int r, int g, int b) = At(x, y);
                // Eight bits per channel, so two different colours never share a key.
                set.Add(r << 16 | g << 8 | b);
            }
        return set.Count;
    }

    public void Dispose()
    {
        // Clearing the image afterwards makes a second Dispose do nothing.
        if (image.Data != null) Raylib.UnloadImage(image);
        image = default;
    }
}
