namespace Gravemoths.Engine;

/// <summary>The current device's window, as game code reads it.</summary>
public static class Screen
{
    private static ScreenState S => ScreenState.For(Device.Current);

    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set => S.fullScreen = value; }
}
