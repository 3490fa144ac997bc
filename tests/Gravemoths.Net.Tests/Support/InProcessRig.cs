using Gravemoths.Net.Client;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Net.Tests.Support;

/// <summary>A relay server and any number of clients on one in-process network, stepped together by hand.</summary>
public sealed class InProcessRig : IDisposable
{
    public const int StepMs = 10;

    private readonly List<TestClient> _clients = [];
    private readonly List<Action> _pollers = [];

    public InProcessRig(RelayServerOptions? options = null, InProcessLinkSettings? link = null, int seed = 1)
    {
        Clock = new ManualClock(1000);
        Network = new InProcessNetwork(Clock, link, seed);
        ServerTransport = Network.CreateServer();
        Tap = new WireTap(ServerTransport);
        ServerLog = [];
        var log = ServerLog;
        Options = options ?? new RelayServerOptions();
        Server = new RelayServer(Tap, Clock, Options with { Log = line => log.Add(line) });
    }

    public ManualClock Clock { get; }
    public InProcessNetwork Network { get; }
    public InProcessServerTransport ServerTransport { get; }

    /// <summary>Every packet clients sent the server.</summary>
    public WireTap Tap { get; }

    /// <summary>Something else to poll after the clients each step (a raw connection).</summary>
    public void AddPoller(Action poll) => _pollers.Add(poll);
    public RelayServer Server { get; private set; }
    public RelayServerOptions Options { get; }
    public List<string> ServerLog { get; }
    public bool ServerRunning { get; set; } = true;

    public TestClient NewClient(string name, string? from = null)
    {
        var transport = Network.CreateClient(from: from);
        var client = new TestClient(name, transport, new RoomClient(transport, Clock));
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected as user "user-" + <paramref name="name"/>, with the key of device <paramref name="name"/>.</summary>
    public TestClient Connect(string name, string? userId = null, Gravemoths.Net.Identity.DeviceKey? key = null)
    {
        var c = NewClient(name);
        c.Client.Connect(userId ?? "user-" + name, key ?? TestKeys.For(name), name);
        StepUntil(() => c.Client.State != ClientState.Connecting);
        Assert.True(c.Client.IsConnected, $"{name} did not connect: {string.Join(" ", c.Log)}");
        return c;
    }

    /// <summary>Connects and enters a room, creating it when it is missing.</summary>
    public TestClient InRoom(string name, string room = "R1", RoomOptions? options = null)
    {
        var c = Connect(name);
        c.Client.JoinRoom(room);
        StepUntil(() => c.Client.State != ClientState.Joining);
        if (!c.Client.InRoom)
        {
            c.Client.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 16, PublishUserId = true });
            StepUntil(() => c.Client.State != ClientState.Joining);
        }
        Step();
        Assert.True(c.Client.InRoom, $"{name} is not in {room}: {string.Join(" ", c.Log)}");
        return c;
    }

    /// <summary>One lockstep tick: time moves on, the server polls, then every client in turn.</summary>
    public void Step(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
        {
            Clock.Advance(StepMs);
            if (ServerRunning)
            {
                Server.SettleIdentityChecks();
                Server.Poll();
            }
            foreach (var c in _clients)
                if (c.Polling) c.Client.Poll();
            foreach (var poll in _pollers) poll();
        }
    }

    /// <summary>Steps until the condition holds (at most a few simulated seconds).</summary>
    public void StepUntil(Func<bool> condition, int maxSteps = 500)
    {
        for (var i = 0; i < maxSteps && !condition(); i++) Step();
    }

    public void StepMsFor(int ms) => Step((ms + StepMs - 1) / StepMs);

    /// <summary>Stops the server as a kill would: no goodbye, clients must notice by time-out.</summary>
    public void KillServer()
    {
        ServerRunning = false;
        ServerTransport.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Client.Dispose();
        if (ServerRunning) Server.Dispose();
    }
}
