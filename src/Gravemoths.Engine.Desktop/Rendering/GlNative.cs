using System.Runtime.InteropServices;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The few GL calls raylib does not offer: clearing only the depth buffer (cameras drawn over others), a
/// depth-only framebuffer, the compare mode that lets the shadow map filter its comparisons, and a flush.
/// </summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;
    private const int None = 0;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, void> drawBuffer;
    private static delegate* unmanaged<int, void> readBuffer;
    private static delegate* unmanaged<void> flush;
    private static bool looked;

    private static void Look()
    {
        if (looked) return;
        looked = true;
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glClear", out IntPtr fn)) continue;
            clear = (delegate* unmanaged<uint, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out fn)) texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glDrawBuffer", out fn)) drawBuffer = (delegate* unmanaged<int, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out fn)) readBuffer = (delegate* unmanaged<int, void>)fn;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out fn)) flush = (delegate* unmanaged<void>)fn;
            break;
        }
    }

    /// <summary>Whether the calls a shadow map needs were found.</summary>
    public static bool CanShadow
    {
        get { Look(); return texParameteri != null && drawBuffer != null && readBuffer != null; }
    }

    /// <summary>
    /// Hands what was drawn so far to the renderer to start on. The software renderer shades nothing until then,
    /// so flushing as a frame is drawn lets its threads work while the next draws are being set up.
    /// </summary>
    public static void Flush()
    {
        Look();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }

    public static void ClearDepth()
    {
        Look();
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (clear != null) clear(DepthBufferBit);
    }

    /// <summary>Makes a bound depth texture compare against the looked-up depth, so filtering averages the outcomes.</summary>
    public static void CompareDepth(uint texture)
    {
        Look();
        Raylib_cs.Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Raylib_cs.Rlgl.DisableTexture();
    }

    /// <summary>The bound framebuffer draws and reads no colour.</summary>
    public static void NoColourBuffers()
    {
        Look();
        drawBuffer(None);
        readBuffer(None);
    }
}
