namespace Gravemoths.Engine;

/// <summary>
/// The size of a device's window in pixels, as its host reports it each frame (a headless device keeps the
/// 1280x720 reference). Screen positions are window pixels from the top-left corner, y down.
/// </summary>
public sealed class ScreenState
{
    public const int ReferenceWidth = 1280, ReferenceHeight = 720;

    public int width = ReferenceWidth;
    public int height = ReferenceHeight;
    /// <summary>Asked for by game code; the desktop host applies it.</summary>
    public bool fullScreen;
    /// <summary>A window size game code asked for (0 when none is pending); the desktop host applies it outside full screen.</summary>
    public int requestedWidth, requestedHeight;

    public static ScreenState For(Device device) => DeviceServices.Get(device, static _ => new ScreenState());
}
