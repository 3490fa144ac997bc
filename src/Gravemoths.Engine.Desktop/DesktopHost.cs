using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Runs a device in a raylib window: each frame it feeds keyboard and mouse into the device, steps it with the
/// real clock (or a fixed one), draws the cameras and canvases in the device's draw step, and plays its audio.
/// F11 toggles full screen, F12 saves a screenshot to the profile folder; closing the window or
/// <see cref="Application.Quit"/> ends the run cleanly.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions options;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private FontSet? fonts;
    private TextureCache? textures;
    private bool drewThisFrame;
    private int frame;
    private bool screenshotTaken;
    private long drawAllocated;
    private long frameAllocated;
    private int drawFramesMeasured, drawFramesAllocating;
    private readonly FrameParts parts = new();
    private readonly SlowFrames slow = new();
    private bool measuring;

    public DesktopHost(DesktopOptions options) => this.options = options;

    /// <summary>Whether a window can be opened here (a display exists on Linux).</summary>
    public static bool CanOpenWindow() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public string? LastScreenshot { get; private set; }
    public double MeasuredFps { get; private set; }
    public int FramesRun => frame;
    /// <summary>What drawing allocated over the measured frames of a run with <see cref="DesktopOptions.ReportFps"/>.</summary>
    public long DrawAllocated => drawAllocated;
    public int DrawFramesMeasured => drawFramesMeasured;

    /// <summary>Opens the window, runs the device until the window closes (or the frames are done), then closes it. Returns the exit code.</summary>
    public int Run(Device device)
    {
        TextWriter report = options.Report ?? Console.Out;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            device.Log.Error("the window did not open");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Fullscreen) ToggleFullscreen(device);

        var audio = new AudioOutput();
        textures = new TextureCache();
        fonts = new FontSet();
        TextMeasure previousMeasure = TextLayout.Measure;
        TextLayout.Measure = fonts.Measure;
        scene = new SceneRenderer(device.Log, textures);
        ui = new UiRenderer(fonts, textures);
        var input = new DesktopInput();
        string watch = MouseButtonWatch.Install();
        if (!MouseButtonWatch.Active) device.Log.Info($"clicks shorter than a frame are not seen: {watch}");
        var stats = new FrameStats();
        // The same counted again from a while after the last scene load: a match's own frames, without the load into it.
        var sinceLoad = new FrameStats(warmupFrames: 60);
        int loadedAt = 0;
        var frameWatch = new FrameWatch();
        Action? previousDraw = device.Draw;
        device.Draw = () => DrawFrame(device);
        if (!options.Mute) audio.Start(device);
        device.Log.Info($"window {options.Width}x{options.Height}, {fonts.Description}");
        Application.ResetQuit();

        var clock = Stopwatch.StartNew();
        double last = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (options.ReportFps) frameWatch.Begin(device, scene);
                double now = clock.Elapsed.TotalSeconds;
                float dt = options.FixedDelta ?? (float)Math.Min(now - last, 0.25);
                last = now;
                UpdateScreen(device);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen(device);
                input.Feed(device);
                frame++;
                drewThisFrame = false;
                // The later half of a measured run: once warm.
                measuring = options.ReportFps && frame > options.Frames / 2 && frame > 300;
                parts.Start();
                long frameBefore = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;
                device.Step(dt);
                if (options.ReportFps) parts.End(FrameParts.AfterDrawing);
                if (measuring)
                {
                    frameAllocated += GC.GetAllocatedBytesForCurrentThread() - frameBefore;
                    parts.CountFrame();
                }
                if (!drewThisFrame) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
                audio.Sync(device);
                if (options.ReportFps)
                {
                    if (stats.Frame() is string line) report.WriteLine(line);
                    sinceLoad.Frame(every: double.PositiveInfinity);
                    FrameRecord record = frameWatch.End(frame, device, scene, parts);
                    if (record.sceneLoaded) { sinceLoad.Restart(); loadedAt = frame; }
                    // The same frames as the average and the 1 % low.
                    if (stats.Measured > 0) slow.Add(record);
                }
                if (screenshotTaken || (options.Frames > 0 && frame >= options.Frames)) break;
            }
        }
        finally
        {
            MeasuredFps = stats.Fps;
            if (options.ReportFps)
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fps {stats.Fps:0.0} average, {stats.OnePercentLow:0.0} at the 1 % low, median frame {stats.MedianMilliseconds:0.0} ms, over {stats.Measured} frames ({stats.Seconds:0.0} s) at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, quality {QualitySettings.For(device).level}, {scene.DrawnRenderers} meshes in {scene.DrawCalls} draws ({scene.ShadowCasters} shadow casters); drawing allocated {drawAllocated} bytes in {drawFramesAllocating} of the last {drawFramesMeasured} frames, the rest of the frame (the simulation) {frameAllocated - drawAllocated}"));
            if (options.ReportFps) report.WriteLine($"frame parts over the last {parts.Frames} frames: {parts.Describe()}");
            if (options.ReportFps && loadedAt > 0)
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"since the scene loaded at frame {loadedAt}, from 60 frames on: fps {sinceLoad.Fps:0.0} average, {sinceLoad.OnePercentLow:0.0} at the 1 % low, median frame {sinceLoad.MedianMilliseconds:0.0} ms, over {sinceLoad.Measured} frames"));
            if (options.ReportFps) report.WriteLine(slow.Describe());
            device.Draw = previousDraw;
            device.Shutdown();
            TextLayout.Measure = previousMeasure;
            audio.Dispose();
            scene.Dispose();
            fonts.Dispose();
            textures.Dispose();
            Raylib.CloseWindow();
        }
        return options.ScreenshotPath != null && !screenshotTaken ? 2 : 0;
    }

    private static void UpdateScreen(Device device)
    {
        ScreenState s = ScreenState.For(device);
        s.width = Raylib.GetScreenWidth();
        s.height = Raylib.GetScreenHeight();
        if (s.fullScreen != Raylib.IsWindowFullscreen()) ToggleFullscreen(device);
        if (s.requestedWidth > 0 && s.requestedHeight > 0 && !Raylib.IsWindowFullscreen())
        {
            Raylib.SetWindowSize(s.requestedWidth, s.requestedHeight);
            s.requestedWidth = s.requestedHeight = 0;
        }
    }

    private static void ToggleFullscreen(Device device)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Full screen at the monitor's size; back in a window, the size and place it had.
            windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowPosition());
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (windowed is var (w, h, at) && w > 0 && h > 0)
            {
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition((int)at.X, (int)at.Y);
            }
        }
        ScreenState.For(device).fullScreen = Raylib.IsWindowFullscreen();
    }

    private static (int width, int height, System.Numerics.Vector2 position)? windowed;

    private void DrawFrame(Device device)
    {
        drewThisFrame = true;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (options.ReportFps) parts.End(FrameParts.Simulation);
            scene!.Draw(device, w, h);
            if (options.ReportFps) parts.End(FrameParts.Scene);
            ui!.Draw(device, w, h);
            // What drawing allocates once warm.
            if (measuring)
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                drawAllocated += allocated;
                if (allocated > 0) drawFramesAllocating++;
                drawFramesMeasured++;
            }
            // 2D drawing waits in raylib's batch until the frame ends; a screenshot must see it.
            Rlgl.DrawRenderBatchActive();
            if (options.ReportFps) parts.End(FrameParts.Canvases);
            bool last = options.Frames > 0 ? frame >= options.Frames : frame >= 1;
            if (options.ScreenshotPath != null && last && !screenshotTaken)
            {
                screenshotTaken = Screenshot.Save(options.ScreenshotPath);
                if (screenshotTaken) LastScreenshot = Path.GetFullPath(options.ScreenshotPath);
                else device.Log.Error($"could not save the screenshot to {options.ScreenshotPath}");
            }
            // A scripted F12 (--keys) saves too, so an unattended run can take a series of shots at set times.
            if (Raylib.IsKeyPressed(KeyboardKey.F12) || device.Input.GetKeyDownUnsuspended(KeyCode.F12))
            {
                string folder = options.ScreenshotFolder ?? device.Profile.Directory ?? Directory.GetCurrentDirectory();
                string path = Screenshot.NextPath(folder);
                if (Screenshot.Save(path)) { LastScreenshot = path; device.Log.Info($"screenshot saved to {path}"); }
            }
        }
        finally
        {
            Raylib.EndDrawing();
            if (options.ReportFps) parts.End(FrameParts.Present);
        }
    }
}
