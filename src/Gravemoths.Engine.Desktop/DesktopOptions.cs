namespace Gravemoths.Engine.Desktop;

/// <summary>How the desktop window runs: its size and mode, and the unattended runs tests and benchmarks use.</summary>
public sealed class DesktopOptions
{
    public string Title = "Gravemoths";
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool VSync = true;
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames;
    /// <summary>Save frame <see cref="Frames"/> (or the last frame) here as PNG, then stop.</summary>
    public string? ScreenshotPath;
    /// <summary>Print frames per second: every few seconds, and a summary line at the end.</summary>
    public bool ReportFps;
    /// <summary>Step every frame by this many seconds instead of the real clock (reproducible screenshots).</summary>
    public float? FixedDelta;
    /// <summary>Where F12 saves screenshots; the profile folder when null.</summary>
    public string? ScreenshotFolder;
    /// <summary>Open no audio device at all.</summary>
    public bool Mute;
    /// <summary>Where the frame report goes (the console by default).</summary>
    public TextWriter? Report;
}
