using System.Runtime.InteropServices;

namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>
/// Moves and clicks the X server's pointer as a user (or a script) would, through the XTEST extension on a
/// connection of its own. A click's press and release are both processed by the server before it returns, so the
/// window sees them in one event poll: the click a human's quick tap makes.
/// </summary>
internal sealed class FakePointer : IDisposable
{
    private readonly nint display;

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    private FakePointer(nint display) => this.display = display;

    public static FakePointer? Open()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint d = XOpenDisplay(0);
            return d == 0 ? null : new FakePointer(d);
        }
        catch (DllNotFoundException) { return null; }
    }

    /// <summary>Moves to the screen point and clicks the button (1 left, 2 middle, 3 right) with no pause between press and release.</summary>
    public void Click(int x, int y, uint button = 1)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, button, 1, 0);
        XTestFakeButtonEvent(display, button, 0, 0);
        XSync(display, 0);
    }

    public void Dispose() => XCloseDisplay(display);
}
