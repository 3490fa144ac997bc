using Gravemoths.Net.Client;
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Server;
using Gravemoths.Net.Tests.Support;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Net.Tests.Cluster;

/// <summary>Several relay nodes behind one directory on an in-process network, stepped together with their clients.</summary>
public sealed class ClusterRig : IDisposable
{
    public const int StepMs = 10;
    private readonly List<TestClient> _clients = [];
    private readonly List<RawPeer> _raw = [];

    /// <param name="kind">Which directory the nodes share (<see cref="DirectoryKinds"/>); a real Redis needs <paramref name="redis"/>.</param>
    public ClusterRig(int nodes, string kind = DirectoryKinds.InProcess, RedisProcess? redis = null, InProcessLinkSettings? link = null)
    {
        Clock = new ManualClock(1000);
        Network = new InProcessNetwork(Clock, link);
        Directory = kind == DirectoryKinds.InProcess ? new InProcessRoomDirectory(Clock) : DirectoryKinds.Create(kind, redis!, Clock);
        // Redis keeps real time (entries lapse in real milliseconds), so the rig's steps take real time as well.
        RealMsPerStep = kind == DirectoryKinds.InProcess ? 0 : StepMs;
        for (var i = 0; i < nodes; i++) AddNode();
        // Past one heartbeat, so every node knows the others' keys; a busy machine may need another round.
        StepMsFor(600);
        StepUntil(() => Nodes.All(n => n.Server.LiveNodes.Count == nodes));
    }

    public ManualClock Clock { get; }
    public InProcessNetwork Network { get; }
    public IRoomDirectory Directory { get; }
    public List<Node> Nodes { get; } = [];

    /// <summary>Real time passes too when the directory is a real store, so a step may wait for its answers.</summary>
    public int RealMsPerStep { get; }

    public sealed class Node(string address, InProcessServerTransport transport, RelayServer server, List<string> log)
    {
        public string Address { get; } = address;
        public InProcessServerTransport Transport { get; } = transport;
        public RelayServer Server { get; } = server;
        public bool Running { get; set; } = true;
        public List<string> Log { get; } = log;
    }

    public Node AddNode()
    {
        var address = "node" + Nodes.Count;
        var transport = Network.CreateServer(address);
        var log = new List<string>();
        var server = new RelayServer(transport, Clock, new RelayServerOptions
        {
            Log = line => { lock (log) log.Add(line); },
            Cluster = new ClusterOptions { Directory = Directory, NodeId = address, Address = address, WallClockMs = () => 1_700_000_000_000 + Clock.NowMs },
        });
        var node = new Node(address, transport, server, log);
        Nodes.Add(node);
        return node;
    }

    public TestClient Connect(string name, int node)
    {
        var transport = Network.CreateClient(Nodes[node].Address);
        var c = new TestClient(name, transport, new RoomClient(transport, Clock));
        _clients.Add(c);
        c.Client.Connect("user-" + name, TestKeys.For(name), name);
        StepUntil(() => c.Client.State != ClientState.Connecting);
        Assert.True(c.Client.IsConnected, $"{name} did not connect: {string.Join(" ", c.Log)}");
        return c;
    }

    /// <summary>A bare connection to a node, polled with the rest.</summary>
    public RawPeer RawConnect(int node)
    {
        var peer = new RawPeer(Network.CreateClient(Nodes[node].Address));
        _raw.Add(peer);
        peer.Connect();
        StepUntil(() => peer.Connected);
        return peer;
    }

    public RoomLocation? Lookup(string room) => Directory.LookupAsync(room).GetAwaiter().GetResult();

    public List<string> ListedRooms() => [.. Directory.ListRoomsAsync().GetAwaiter().GetResult().Select(r => r.Name).Order()];

    /// <summary>The node (by index) whose relay holds the room, or -1.</summary>
    public int NodeOf(string room) => Nodes.FindIndex(n => n.Running && n.Server.Rooms.Any(r => r.Name == room));

    public void Step(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
        {
            Clock.Advance(StepMs);
            if (RealMsPerStep > 0) Thread.Sleep(RealMsPerStep);
            foreach (var node in Nodes)
            {
                if (!node.Running) continue;
                node.Server.SettleIdentityChecks();
                node.Server.Poll();
            }
            foreach (var c in _clients) c.Client.Poll();
            foreach (var peer in _raw) peer.Poll();
        }
    }

    public void StepUntil(Func<bool> condition, int maxSteps = 500)
    {
        for (var i = 0; i < maxSteps && !condition(); i++) Step();
    }

    public void StepMsFor(int ms) => Step((ms + StepMs - 1) / StepMs);

    /// <summary>Stops a node as a kill would: no goodbye to its clients, no leave from the directory.</summary>
    public void Kill(int node)
    {
        Nodes[node].Running = false;
        Nodes[node].Transport.Dispose();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Client.Dispose();
        foreach (var node in Nodes)
            if (node.Running) node.Server.Dispose();
        Directory.Dispose();
    }
}
