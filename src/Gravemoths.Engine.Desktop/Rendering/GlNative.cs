using System.Runtime.InteropServices;

namespace Gravemoths.Engine.Desktop;

/// <summary>The one GL call raylib does not offer: clearing only the depth buffer, for cameras drawn over others.</summary>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> clear;
    private static bool looked;

    public static void ClearDepth()
    {
        if (!looked)
        {
            looked = true;
            foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            {
                if (!NativeLibrary.TryLoad(name, out IntPtr lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glClear", out IntPtr fn)) { clear = (delegate* unmanaged<uint, void>)fn; break; }
            }
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (clear != null) clear(DepthBufferBit);
    }
}
