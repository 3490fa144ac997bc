/*
 * Starts a real ServerHost in the test process and connects RoomClients to it over loopback UDP.
 * Only the clients are polled here; the host runs by itself, so tests wait in real time through
 * PollUntil instead of stepping a clock. NewClient adds a client to the polled list, and InRoom
 * takes one all the way through connecting and joining.
 */
using System.Diagnostics;
using System.Net;
using Gravemoths.Net.Client;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Gravemoths.Server;

namespace Gravemoths.Net.Tests.Support;

/// <summary>A real server (UDP on a free loopback port, web on another) and real UDP clients, polled by the test.</summary>
public sealed class UdpRig : IDisposable
{
    private readonly List<TestClient> _clients = [];
    private readonly List<string> _log = [];

    /// <summary>
    /// Port 0 lets the system choose a free port, so parallel rigs do not collide; the chosen one
    /// is read back from Host.UdpPort.
    /// </summary>
    public UdpRig(string? dataDirectory = null, bool web = false)
    {
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            UdpPort = 0,
            HttpUrl = web ? "http://127.0.0.1:0" : null,
            DataDirectory = dataDirectory,
            FlushIntervalMs = 5,
            Log = line =>
            {
                lock (_log) _log.Add(line);
            },
        };
        Assert.True(ServerHost.TryStart(options, out var host));
        Host = host;
    }

    public ServerHost Host { get; }

    public IReadOnlyList<string> ServerLog
    {
        get
        {
            // Takes the same lock as the Log callback and returns a copy, so a test can enumerate
            // it while the server keeps writing.
            lock (_log) return _log.ToList();
        }
    }

    /// <summary>
    /// Passing a port sends the client somewhere other than the host directly, such as to a
    /// UdpProxy in front of it.
    /// </summary>
    public TestClient NewClient(string name, int? port = null)
    {
        var transport = new LiteNetClientTransport("127.0.0.1", port ?? Host.UdpPort);
        var client = new TestClient(name, transport, new RoomClient(transport, SystemClock.Instance));
        _clients.Add(client);
        return client;
    }

    /// <summary>Polls every client (about once a millisecond) until the condition holds or the time is up.</summary>
    public bool PollUntil(Func<bool> condition, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in _clients)
                if (c.Polling) c.Client.Poll();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        // One last check after the time is up, without another poll, so the condition runs even
        // when the time-out is 0.
        return condition();
    }

    public void PollFor(int ms) => PollUntil(() => false, ms);

    public TestClient InRoom(string name, string room = "U1", int? port = null)
    {
        var c = NewClient(name, port);
        c.Client.Connect("udp-" + name, TestKeys.For("udp-" + name), name);
        Assert.True(PollUntil(() => c.Client.IsConnected), $"{name} did not connect");
        c.Client.JoinRoom(room);
        // Leaving Joining means either success or refusal. A refusal is taken to mean the room is
        // missing, so the client creates it.
        Assert.True(PollUntil(() => c.Client.State != ClientState.Joining));
        if (!c.Client.InRoom)
        {
            c.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 8, PublishUserId = true });
            Assert.True(PollUntil(() => c.Client.InRoom), $"{name} did not get into {room}");
        }
        return c;
    }

    public void Dispose()
    {
        // Clients go first, while the server is still there to hear them leave.
        foreach (var c in _clients) c.Client.Dispose();
        Host.Dispose();
    }
}
