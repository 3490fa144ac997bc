namespace Gravemoths.Engine;

/// <summary>The current device's window, as game code reads it.</summary>
public static class Screen
{
    private static ScreenState S => ScreenState.For(Device.Current);

    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }

    /// <summary>Asks for a window of that size; it takes effect outside full screen.</summary>
    public static void SetResolution(int width, int height)
    {
        ScreenState s = S;
        if (width == s.width && height == s.height) return;
        s.requestedWidth = width;
        s.requestedHeight = height;
    }
}
