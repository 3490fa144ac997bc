/*
 * Plays two rounds against one in-process relay, first a graceful leave and then a crash, each
 * with 16 new clients in a room of its own. Pump drives the clients on the calling thread until a
 * condition holds, which keeps connecting, creating, joining and switching in order. Event
 * handlers store each client's time in an array, from which one table row per round is printed.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemoths.Net.Client;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>
/// "net failover": how long the other 15 members of a room take to learn of a new master when the
/// master leaves gracefully, and when it crashes (stops sending anything: the server must time it out).
/// </summary>
internal static class FailoverBench
{
    public static int Run(BenchArgs args)
    {
        var flushMs = args.Int("flush-ms", 10);
        var settings = new LiteNetSettings();
        using var server = new InProcessUdpServer(flushMs, new RelayServerOptions(), settings);
        Console.WriteLine($"flush window {flushMs} ms, disconnect time-out {settings.DisconnectTimeoutMs} ms");
        Console.WriteLine("| master | all others know the new master after (ms), max | median |");
        Console.WriteLine("|---|---|---|");
        foreach (var crash in new[] { false, true })
        {
            var room = crash ? "crash" : "leave";
            var clients = new List<RoomClient>();
            for (var i = 0; i < 16; i++)
            {
                var c = new RoomClient(new LiteNetClientTransport("127.0.0.1", server.Port), SystemClock.Instance);
                c.Connect($"fo-{room}-{i}", Gravemoths.Net.Identity.DeviceKey.Create(), "p" + i);
                clients.Add(c);
            }
            Pump(clients, () => clients.All(c => c.IsConnected));
            // Client 0 creates the room and is treated as its master below, so the others join
            // only once it is inside.
            clients[0].CreateRoom(room);
            Pump(clients, () => clients[0].InRoom);
            foreach (var c in clients.Skip(1)) c.JoinRoom(room);
            // Each client must see all 16 players before the clock starts, or late joins would mix
            // with the switch being timed.
            Pump(clients, () => clients.All(c => c.InRoom && c.Room!.PlayerCount == 16));

            var watch = new Stopwatch();
            var known = new double[16];
            for (var i = 1; i < 16; i++)
            {
                // The handler needs its own copy: it would otherwise share i, which is 16 after
                // the loop and outside the array.
                var index = i;
                // Marks a client that has not heard yet. Slot 0 is the old master's and is skipped
                // throughout.
                known[i] = -1;
                clients[i].MasterClientSwitched += _ => known[index] = watch.Elapsed.TotalMilliseconds;
            }
            var master = clients[0];
            var others = clients.Skip(1).ToList();
            watch.Start();
            // A client out of the list is no longer polled, which is how the crash is simulated.
            // The object itself is disposed only after the row is printed.
            if (crash) clients.RemoveAt(0);
            else master.LeaveRoom();
            // The crash round includes the server's disconnect time-out, so that setting has to
            // stay well below these 10 seconds.
            Pump(clients, () => known.Skip(1).All(k => k >= 0), 10_000);
            // Fifteen sorted times: index 14 is the maximum and index 7 the median.
            var times = known.Skip(1).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {(crash ? "crashed" : "left gracefully")} | {times[^1]:F1} | {times[times.Length / 2]:F1} |"));
            foreach (var c in clients) c.Dispose();
            if (crash) master.Dispose();
        }
        return 0;
    }

    private static void Pump(List<RoomClient> clients, Func<bool> until, int timeoutMs = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!until() && watch.ElapsedMilliseconds < timeoutMs)
        {
            foreach (var c in clients) c.Poll();
            Thread.Sleep(0);
        }
        // Tests once more, so a condition met on the last pass is not reported as a time-out.
        if (!until()) throw new TimeoutException("failover bench step timed out");
    }
}
