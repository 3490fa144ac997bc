using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>Engine textures on the GPU, uploaded on first use and again after <see cref="Texture2D.Apply"/>.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> table = new();
    private readonly List<GpuTexture> all = new();
    private Raylib_cs.Texture2D white;

    /// <summary>A white pixel, for surfaces without a texture.</summary>
    public Raylib_cs.Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                Raylib_cs.Image img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
            }
            return white;
        }
    }

    public Raylib_cs.Texture2D Get(Texture2D? t)
    {
        if (t == null) return White;
        // Looked up before adding: the adding lambda holds this cache, and would be made anew at every call.
        if (!table.TryGetValue(t, out GpuTexture? entry))
        {
            entry = new GpuTexture { version = int.MinValue };
            all.Add(entry);
            table.Add(t, entry);
        }
        if (entry.version != t.version)
        {
            if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
            entry.texture = Upload(t);
            entry.version = t.version;
        }
        return entry.texture;
    }

    private static Raylib_cs.Texture2D Upload(Texture2D t)
    {
        Raylib_cs.Texture2D tex;
        bool mips = t.filterMode == FilterMode.Trilinear;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!mips) tex = Raylib.LoadTextureFromImage(img);
            else
            {
                // The smaller levels are made here and uploaded with the image: the software renderer makes them
                // by drawing, and compiles the shaders for that on the spot, a tenth of a second in the frame.
                Raylib_cs.Image levels = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(&levels);
                tex = Raylib.LoadTextureFromImage(levels);
                Raylib.UnloadImage(levels);
            }
        }
        Raylib.SetTextureFilter(tex, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => TextureFilter.Trilinear,
        });
        // Floors seen at a slant stay sharp; raylib only adds the anisotropy to the filter set above.
        if (mips) Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic4X);
        Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (GpuTexture g in all) if (g.texture.Id != 0) { Raylib.UnloadTexture(g.texture); g.texture = default; }
        all.Clear();
        if (white.Id != 0) { Raylib.UnloadTexture(white); white = default; }
    }
}
