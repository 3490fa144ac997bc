using Gravemoths.Net.Client;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Game.Tests.Harness;

/// <summary>
/// A room service and several game devices in one process: the real relay server over the in-process
/// transport, every device running the real scenes, all stepped in lockstep on one manual clock.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameSeconds = 0.02f;

    public readonly ManualClock Clock = new();
    public readonly InProcessNetwork Network;
    public readonly RelayServer Server;
    public readonly HeadlessHost Host = new();
    public readonly Catalog Catalog = new();
    public readonly DocumentServer Moderators = new("");
    /// <summary>The version document every device checks; "1" is this build, so no update screen.</summary>
    public readonly DocumentServer Versions = new("1");
    public readonly List<TestPlayer> Players = new();

    public TestWorld(InProcessLinkSettings? link = null, Action<Catalog>? content = null, bool gameContent = true, Func<RelayServerOptions, RelayServerOptions>? server = null)
    {
        if (gameContent) GameContent.Register(Catalog);
        content?.Invoke(Catalog);
        Network = new InProcessNetwork(Clock, link);
        // The game's servers take only the game's own names: so does this one, and a name left out fails here.
        RelayServerOptions options = gameContent
            ? new RelayServerOptions { AllowedNames = NetworkNames.Of(Catalog, typeof(TestWorld).Assembly), CheckProofsOnPollThread = true }
            : new RelayServerOptions { CheckProofsOnPollThread = true };
        Server = new RelayServer(Network.CreateServer(), Clock, server?.Invoke(options) ?? options);
        Host.BeforeStep += dt =>
        {
            Clock.Advance((long)MathF.Round(dt * 1000f));
            Server.SettleIdentityChecks();
            Server.Poll();
        };
    }

    /// <summary>Changes each new device's settings (a test's own services server, say).</summary>
    public Action<GameSettings>? Configure;

    /// <summary>A device with a profile already named, at the menu, its lobby connecting.</summary>
    public TestPlayer AddPlayer(string name, string? userId = null, int level = 1, bool atMenu = true, string? profileDirectory = null, string serverAddress = "server")
    {
        int n = Players.Count + 1;
        var device = new Device(new DeviceOptions { Name = name, Catalog = Catalog, Seed = 1000 + n, ProfileDirectory = profileDirectory });
        var settings = new GameSettings { ModUrl = Moderators.Url, VersionUrl = Versions.Url, UpdateLinkUrl = Versions.Url, ServicesUrl = Versions.Url, AdsUrl = Versions.Url };
        Configure?.Invoke(settings);
        device.SetService(settings);
        device.Profile.SetString(ProfileKeys.Username, name);
        device.Profile.SetString(ProfileKeys.UserID, userId ?? "user-" + name.ToLowerInvariant());
        device.Profile.SetInt(ProfileKeys.UserLevel, level);
        var client = new RoomClient(Network.CreateClient(serverAddress), Clock);
        var service = new NetRoomService(device, client, Clock, Gravemoths.Net.Identity.DeviceKey.Create());
        var player = new TestPlayer(this, device, service);
        Players.Add(player);
        Host.Add(device);
        if (atMenu) device.LoadFirstScene(GameContent.MenuScene);
        return player;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(FrameSeconds);
    }

    public void RunSeconds(float seconds) => Host.RunFixed(seconds, FrameSeconds);

    /// <summary>Steps until the condition holds; fails the test when it does not within the game time given.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f, string? what = null)
    {
        // Documents are fetched over real loopback HTTP: give those a moment of real time too.
        // Long waits step whole maps for minutes of game time, which a busy machine needs real time for.
        var deadline = DateTime.UtcNow.AddSeconds(20 + maxSeconds);
        double end = Host.Elapsed + maxSeconds;
        while (!condition())
        {
            if (Host.Elapsed >= end || DateTime.UtcNow > deadline)
                throw new Xunit.Sdk.XunitException($"not reached within {maxSeconds} s of game time ({Host.Elapsed:0.0} s stepped): {what ?? "condition"}\n{Dump()}");
            Host.Step(FrameSeconds);
            // Game time spent waiting on a real fetch is not the condition's to use up (a busy machine answers slowly).
            if (Players.Any(p => p.Waiting)) { Thread.Sleep(1); end += FrameSeconds; }
        }
    }

    /// <summary>Steps a frame at a time with a pause between, until the condition holds: for waits on real requests.</summary>
    public void StepUntil(Func<bool> condition, string what, double realSeconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"not reached within {realSeconds} s: {what}\n{Dump()}");
            Host.Step(FrameSeconds);
            Thread.Sleep(2);
        }
    }

    /// <summary>Every player presses the server's button in turn and lands in its match with a body.</summary>
    public void JoinMatch(string stem = "Farmhouse")
    {
        foreach (TestPlayer p in Players.Where(p => !p.InMatch).ToList())
        {
            RunUntil(() => p.LobbyReady, 30f, $"{p.Name}'s lobby ready");
            p.PressServer(stem);
            RunUntil(() => p.HasBody, 30f, $"{p.Name} has a body");
        }
    }

    public string Dump() => string.Join("\n", Players.Select(p => $"--- {p.Name}:\n" + string.Join("\n", p.Device.Log.Lines.TakeLast(25))));

    public void Dispose()
    {
        foreach (TestPlayer p in Players) p.Service.Dispose();
        Server.Dispose();
        Moderators.Dispose();
        Versions.Dispose();
    }
}
