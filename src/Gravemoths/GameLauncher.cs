using System.Text.Json;
using Gravemoths.Engine;
using Gravemoths.Engine.Desktop;
using Gravemoths.Game;
using Gravemoths.Net.Client;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Gravemoths.Server;

namespace Gravemoths;

/// <summary>
/// Puts the game together: the settings, the embedded server (unless another is named or already runs),
/// the player's device with its profile and room service, the bots, and the window or a headless loop.
/// </summary>
public sealed class GameLauncher : IDisposable
{
    private readonly LaunchOptions options;
    private readonly List<Device> bots = new();
    private readonly List<NetRoomService> services = new();
    private ServerHost? server;
    private StreamWriter? logFile;
    private Device? player;

    public GameLauncher(LaunchOptions options) => this.options = options;

    public static string DefaultProfileDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Gravemoths");

    public int Run()
    {
        string profile = Path.GetFullPath(options.ProfileDirectory ?? DefaultProfileDirectory);
        Directory.CreateDirectory(profile);
        using var signals = new StopSignals();
        if (!OpenLog() || !LoadSettings(profile) || !KnowsJoinedServer(GameSettings.Default)) return 64;
        GameSettings settings = GameSettings.Default;
        TouchMode.Enabled = options.Touch;

        string host = options.ServerHost ?? settings.ServerHost;
        int port = options.ServerHost != null ? options.ServerPort : settings.ServerPort;
        Catalog catalog = GameContent.CreateCatalog();
        IReadOnlySet<string> names = NetworkNames.Of(catalog);
        // A settings file naming another machine's server means joining it, not hosting one here.
        bool hostHere = options.ServerHost == null && FetchRule.IsLoopbackHost(settings.ServerHost);
        if (hostHere && !StartEmbeddedServer(profile, settings, names))
            Say($"UDP port {settings.ServerPort} is taken: joining the server already running there");
        else if (options.ServerHost != null)
        {
            // The menu names the server it waits for.
            settings.ServerHost = host;
            settings.ServerPort = port;
        }

        player = NewDevice("player", catalog, profile, host, port, seed: Environment.TickCount);
        if (options.Name != null && !player.Profile.HasKey(ProfileKeys.Username))
        {
            if (PlayerName.Clean(options.Name) is { } name)
            {
                player.Profile.SetString(ProfileKeys.Username, name);
                if (UserId.IsMissing(player.Profile.GetString(ProfileKeys.UserID, ""))) player.Profile.SetString(ProfileKeys.UserID, UserId.New());
            }
            // The refused name is not echoed: its control characters would garble the terminal.
            else Console.Error.WriteLine($"--name: {PlayerName.Problem(options.Name)}; the menu will ask");
        }
        Keep(player, d =>
        {
            if (options.Join != null) d.AddComponent<AutoJoin>().Stem = options.Join;
            if (options.Open != null) d.AddComponent<OpenOnStart>().Screen = options.Open;
            if (options.ExitAfter is { } s) d.AddComponent<ExitAfter>().Seconds = s;
            if (options.Keys.Count > 0 || options.TypedText.Count > 0 || options.Clicks.Count > 0)
            {
                ScriptedKeys scripted = d.AddComponent<ScriptedKeys>();
                scripted.Add(options.Keys);
                scripted.AddText(options.TypedText);
                scripted.AddClicks(options.Clicks);
            }
            if (options.ServerHost == null && server == null) d.AddComponent<EmbeddedServerTakeover>().TryHost = () => StartEmbeddedServer(profile, settings, names);
            if (options.Phase is { } ph)
            {
                PhaseJump jump = d.AddComponent<PhaseJump>();
                (jump.Round, jump.NextRound, jump.Seconds) = ph;
            }
            if (options.Camera is { } view)
            {
                ViewFrom from = d.AddComponent<ViewFrom>();
                (from.Position, from.Yaw, from.Pitch) = view;
            }
        });
        if (options.Autoplay) BotDriver.Attach(player, seed: 101);
        string botStem = options.Join ?? settings.Servers.FirstOrDefault()?.ServerName ?? "Farmhouse";
        NetRoomService playerService = services[0];
        for (int i = 1; i <= options.Bots; i++)
        {
            Device bot = NewDevice("bot" + i, catalog, null, host, port, seed: 7919 * i);
            bot.Profile.SetString(ProfileKeys.Username, "Bot" + i);
            bot.Profile.SetString(ProfileKeys.UserID, UserId.New());
            bot.SetService(settings.WithoutServices()); // bots stay off the leaderboard and watch no ads
            float delay = 0.4f * i;
            Keep(bot, d =>
            {
                var follow = d.AddComponent<BotFollower>();
                follow.Stem = botStem;
                follow.PersonRoom = () => playerService.InRoom ? playerService.CurrentRoom!.Name : null;
                follow.Delay = delay;
            });
            BotDriver.Attach(bot, seed: i);
            bots.Add(bot);
        }

        player.LoadFirstScene(GameContent.StartupScene);
        foreach (Device bot in bots) bot.LoadFirstScene(GameContent.StartupScene);
        try
        {
            return options.Headless ? RunHeadless() : RunWindow(profile);
        }
        finally
        {
            player.Shutdown();
        }
    }

    /// <summary>How long the window's frame waits for the bots' frame beside it, at most.</summary>
    private const int BotPatienceMilliseconds = 2;

    private int RunWindow(string profile)
    {
        Device p = player!;
        // Bots live in this process and are stepped beside the player's frame. A slow bots' frame does not hold the
        // window up, except on a fixed clock, where screenshots and tests want the two in step.
        using var stepper = new BotStepper(bots, options.FixedDelta != null ? Timeout.Infinite : BotPatienceMilliseconds);
        if (bots.Count > 0)
        {
            p.Pump += () => stepper.Begin(p.Time.unscaledDeltaTime);
            p.FrameEnded += stepper.End;
            p.ShuttingDown += stepper.Finish;
        }
        var host = new DesktopHost(new DesktopOptions
        {
            Width = options.Width, Height = options.Height, Fullscreen = options.Fullscreen,
            VSync = !options.NoVSync && !options.ReportFps, Frames = options.Frames, ScreenshotPath = options.ScreenshotPath,
            ReportFps = options.ReportFps, FixedDelta = options.FixedDelta, Mute = options.Mute,
            ScreenshotFolder = Path.Combine(profile, "screenshots"),
        });
        return host.Run(p);
    }

    private int RunHeadless()
    {
        var host = new HeadlessHost([player!, .. bots]);
        // Ctrl+C and SIGTERM come in as a quit request (StopSignals).
        if (options.Fast)
        {
            // A fixed 1/60 s clock, stepped as fast as the machine allows; the network still runs in real time.
            while (!Application.QuitRequested) host.Step(1f / 60f);
        }
        else host.RunRealTime(float.MaxValue, CancellationToken.None, 60, () => Application.QuitRequested);
        return 0;
    }

    private Device NewDevice(string name, Catalog catalog, string? profile, string host, int port, int seed)
    {
        var device = new Device(new DeviceOptions { Name = name, Catalog = catalog, ProfileDirectory = profile, Seed = seed });
        var key = DeviceIdentity.Load(device);
        var client = new RoomClient(new LiteNetClientTransport(host, port), SystemClock.Instance);
        var service = new NetRoomService(device, client, SystemClock.Instance, key);
        services.Add(service);
        device.Log.Prefix = () => service.NickName.Length > 0 ? service.NickName : name;
        return device;
    }

    /// <summary>An object of the device's own that lives through every scene.</summary>
    private static void Keep(Device device, Action<GameObject> setUp) => device.Run(() =>
    {
        var go = new GameObject("Launcher");
        EngineObject.DontDestroyOnLoad(go);
        setUp(go);
    });

    /// <summary>Hosts the server on this machine; false when another copy already holds its port.</summary>
    private bool StartEmbeddedServer(string profile, GameSettings settings, IReadOnlySet<string> names)
    {
        if (!UdpPortProbe.IsFree(settings.ServerPort)) return false;
        string data = Path.Combine(profile, "server");
        ServerOptions options = ServerOptions.Embedded(data) with
        {
            Relay = new RelayServerOptions { AllowedNames = names, ListedRooms = settings.ListedRooms() },
            UdpPort = settings.ServerPort,
            HttpUrl = "http://" + settings.WebAddress,
            Log = line => Say("[server] " + line),
        };
        if (ServerHost.TryStart(options, out ServerHost? started))
        {
            server = started;
            // The same list for a dedicated server: copy it into that server's data folder.
            try
            {
                File.WriteAllLines(Path.Combine(data, NetworkNames.FileName), names.Order(StringComparer.Ordinal));
                File.WriteAllLines(Path.Combine(data, ServerHost.RoomsFileName), settings.ListedRooms().Select(r => $"{r.Key} {r.Value}"));
                // The server of this build serves this build's version and, until its host lists some, no
                // moderators: without them every menu start logs a missing page. An operator's own files stay.
                WriteIfMissing(Path.Combine(data, "version.txt"), settings.VersionIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
                WriteIfMissing(Path.Combine(data, "moderators.txt"), "");
            }
            catch (IOException e) { Say($"the server's files in {data} not all written: {e.Message}"); }
            Say($"Hosting the server on 127.0.0.1:{started.UdpPort} (documents in {data})");
            return true;
        }
        return false;
    }

    private static void WriteIfMissing(string path, string text)
    {
        if (!File.Exists(path)) File.WriteAllText(path, text);
    }

    private bool KnowsJoinedServer(GameSettings settings)
    {
        if (options.Join == null || settings.Servers.Any(s => s.ServerName == options.Join)) return true;
        Console.Error.WriteLine($"--join: no server '{options.Join}'; the servers are: {string.Join(", ", settings.Servers.Select(s => s.ServerName))}");
        return false;
    }

    private bool LoadSettings(string profile)
    {
        string path = options.SettingsFile ?? Path.Combine(profile, "settings.json");
        // The profile's own file may be absent (defaults); a file named on the command line must be there.
        if (options.SettingsFile != null && !File.Exists(path))
        {
            Console.Error.WriteLine($"--settings: {path} does not exist");
            return false;
        }
        try
        {
            GameSettings.Default = GameSettings.Load(path);
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Settings file {path} is unreadable: {e.Message}");
            return false;
        }
    }

    /// <summary>A line of the launcher's or the embedded server's own: on the console, and in the --log file too.</summary>
    private void Say(string line)
    {
        Console.WriteLine(line);
        if (logFile is not { } w) return;
        // A late line from a stopping server thread may find the file closed.
        try { lock (w) w.WriteLine(line); }
        catch (ObjectDisposedException) { }
    }

    private bool OpenLog()
    {
        DeviceLog.Sinks.Add(Console.WriteLine);
        if (options.LogFile == null) return true;
        try { logFile = new StreamWriter(options.LogFile, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--log: {options.LogFile} cannot be written: {e.Message}");
            return false;
        }
        StreamWriter w = logFile;
        DeviceLog.Sinks.Add(line => { lock (w) w.WriteLine(line); });
        DeviceLog.DetailSinks.Add(line => { lock (w) w.WriteLine(line); });
        return true;
    }

    public void Dispose()
    {
        foreach (NetRoomService s in services) s.Dispose();
        server?.Dispose();
        logFile?.Dispose();
    }
}
