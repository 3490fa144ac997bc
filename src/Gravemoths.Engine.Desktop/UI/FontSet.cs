/*
 * Picks a regular and a bold font once, at construction, then measures and draws the UI's text
 * with them. The constructor walks each list of paths through TryLoad and falls back to raylib's
 * default font, or to the regular one for bold. Measure and Draw share one path: the text becomes
 * zero-ended UTF-8 on the stack or in a rented array, is pinned for the raylib call, and a rented
 * array goes back to the pool even if that call throws.
 */
using System.Buffers;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The UI's fonts: a system sans-serif (DejaVu Sans where present) in regular and bold, else raylib's own font.
/// Nothing is shipped or installed with the game.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>
    /// Pixel size the glyphs are rasterised at; other sizes are scaled from it, and letter spacing
    /// is scaled by the same ratio.
    /// </summary>
    private const int BaseSize = 48;
    private static readonly string[] regularPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf", @"C:\Windows\Fonts\segoeui.ttf", @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf",
    ];
    private static readonly string[] boldPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf", @"C:\Windows\Fonts\segoeuib.ttf", @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf",
    ];

    private readonly Font regular, bold;
    /// <summary>
    /// Set only for fonts loaded from a file here, so Dispose leaves alone raylib's default font
    /// and a bold that merely copies the regular one.
    /// </summary>
    private readonly bool ownsRegular, ownsBold;
    private readonly float spacing;
    public readonly string Description;

    public FontSet()
    {
        int[] codepoints = UiGlyphs.Codepoints.ToArray();
        ownsRegular = TryLoad(regularPaths, codepoints, out regular, out string? regularPath);
        ownsBold = TryLoad(boldPaths, codepoints, out bold, out _);
        if (!ownsRegular) regular = Raylib.GetFontDefault();
        if (!ownsBold) bold = regular;
        // Counted in pixels at BaseSize: with the built-in font, text of size 24 gets 1 * 24 / 48
        // = 0.5 between letters.
        spacing = ownsRegular ? 0f : 1f;
        Description = ownsRegular ? $"font {Path.GetFileName(regularPath)}" : "raylib's built-in font";
    }

    private static bool TryLoad(string[] paths, int[] codepoints, out Font font, out string? used)
    {
        foreach (string p in paths)
        {
            if (!File.Exists(p)) continue;
            font = Raylib.LoadFontEx(p, BaseSize, codepoints, codepoints.Length);
            // A file that exists but gives no usable font is passed over, and the next path is
            // tried.
            if (font.Texture.Id == 0 || font.GlyphCount == 0) continue;
            // Must come before the trilinear filter, which blends between mip levels; passing by
            // ref records the new level count in the font's own texture.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            used = p;
            return true;
        }
        font = default;
        used = null;
        return false;
    }

    public Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Width of the text at that size, in the size's units.</summary>
    public float Measure(string text, float size, bool isBold)
    {
        if (text.Length == 0) return 0f;
        byte[]? rented = null;
        Span<byte> utf8 = Utf8(text, stackalloc byte[StackBytes], ref rented);
        try
        {
            fixed (byte* p = utf8) return Raylib.MeasureTextEx(Get(isBold), (sbyte*)p, size, spacing * size / BaseSize).X;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void Draw(string text, Vector2 position, float size, bool isBold, Raylib_cs.Color color)
    {
        byte[]? rented = null;
        Span<byte> utf8 = Utf8(text, stackalloc byte[StackBytes], ref rented);
        try
        {
            // Size and spacing match those in Measure, so the drawn text takes up the measured
            // width.
            fixed (byte* p = utf8) Raylib.DrawTextEx(Get(isBold), (sbyte*)p, position, size, spacing * size / BaseSize, color);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private const int StackBytes = 512;

    /// <summary>
    /// The zero-ended UTF-8 of a text, made anew at each call on the stack (a rented buffer for a long text):
    /// a HUD's texts change as its numbers do, and keeping each one's bytes would allocate at every change.
    /// </summary>
    private static Span<byte> Utf8(string text, Span<byte> stack, ref byte[]? rented)
    {
        // One byte more for the closing zero: 511 bytes of text still fit the 512 on the stack,
        // 512 need a rented array.
        int n = Encoding.UTF8.GetByteCount(text) + 1;
        Span<byte> buffer = n <= stack.Length ? stack : (rented = ArrayPool<byte>.Shared.Rent(n));
        int written = Encoding.UTF8.GetBytes(text, buffer);
        // A rented array can hold old bytes and be longer than asked for, so the end is marked
        // explicitly.
        buffer[written] = 0;
        return buffer[..(written + 1)];
    }

    public void Dispose()
    {
        if (ownsBold) Raylib.UnloadFont(bold);
        if (ownsRegular) Raylib.UnloadFont(regular);
    }
}
