/*
 * Starts the executable: parses the flags, settles help, errors and the display check, then takes
 * one of two paths. Without --scene, GameLauncher runs the game; with it, a Device holding one
 * test scene runs in a DesktopHost. The exit code is 0 for help, 64 for a bad command line or
 * scene name, 69 for no display, and otherwise what Run returns.
 */
using Gravemoths;
using Gravemoths.Engine;
using Gravemoths.Engine.Desktop;
using Gravemoths.Game;

LaunchOptions options = LaunchOptions.Parse(args);
if (options.Help)
{
    Console.Write(LaunchFlags.Usage());
    return 0;
}
// Prints every error before leaving, so several typos can be corrected at once.
foreach (string e in options.Errors) Console.Error.WriteLine(e);
if (options.Errors.Count > 0) return 64;
// Opening a window with no display crashes inside the window library: say so instead.
if ((!options.Headless || options.Scene != null) && !DesktopHost.CanOpenWindow())
{
    Console.Error.WriteLine("No display to open the window on (DISPLAY and WAYLAND_DISPLAY are unset): run it on a desktop, under xvfb-run, or with --headless");
    return 69;
}

if (options.Scene == null)
{
    TextureLibrary.RegisterAll();
    CodeWarmup.Start(typeof(GameLauncher), typeof(GameSetup), typeof(Device), typeof(DesktopHost), typeof(Gravemoths.Net.Client.RoomClient), typeof(Jitter2.World), typeof(LiteNetLib.NetManager));
    using var launcher = new GameLauncher(options);
    return launcher.Run();
}

DeviceLog.Sinks.Add(Console.WriteLine);
TextureLibrary.RegisterAll();
var catalog = new Catalog();
TestScenes.Register(catalog);
string scene = options.Scene ?? TestScenes.Test;
int index = catalog.SceneIndex(scene);
// Checked before a device exists, so a wrong name ends with the list of valid ones.
if (index < 0)
{
    Console.Error.WriteLine($"no scene '{scene}'; there are: {string.Join(", ", TestScenes.Names)}");
    return 64;
}

var device = new Device(new DeviceOptions { Name = "desktop", Catalog = catalog, ProfileDirectory = options.ProfileDirectory });
device.LoadFirstScene(index);
// --report-fps also turns vertical sync off, since waiting for the display would cap the measured
// rate.
var host = new DesktopHost(new DesktopOptions
{
    Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen, VSync = !options.NoVSync && !options.ReportFps,
    Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, ReportFps = options.ReportFps,
    FixedDelta = options.FixedDelta, Mute = options.Mute,
});
return host.Run(device);
