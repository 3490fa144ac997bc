/*
 * Times how long a late joiner takes to receive the calls buffered in a room. For each count a
 * leader fills a new room and waits for its own fence call, then a joiner enters while a stopwatch
 * runs, and one live call marks the end of the replay. One server in this process serves all
 * counts, and the clients advance only while Pump or Run polls them. The exit code is 1 if any
 * count arrived incomplete, out of order or mixed with live traffic.
 */
using System.Diagnostics;
using System.Globalization;
using Gravemoths.Net.Client;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>
/// "net replay": a joiner of a room holding N buffered calls. Measures from the join request to the
/// last replayed call, checks order and that live traffic comes after. The rate limit is raised for
/// the filling phase only (a real room gathers its buffer over a match).
/// </summary>
internal static class ReplayBench
{
    public static int Run(BenchArgs args)
    {
        var counts = args.Ints("counts", [1000, 2000, 5000, 10_000]);
        var flushMs = args.Int("flush-ms", 10);
        // These options stay in force as long as the server lives, so the raised call limits apply
        // during the replay too.
        using var server = new InProcessUdpServer(flushMs, new RelayServerOptions { CallsPerSecond = 1e6, CallBurst = 1e6 });
        Console.WriteLine($"| buffered calls | join to first call ms | join to last replayed call ms | ms per 1000 | all in order, before live |");
        Console.WriteLine("|---|---|---|---|---|");
        var ok = true;
        foreach (var n in counts)
        {
            var roomName = "replay" + n;
            var leader = Connect(server.Port, "leader" + n);
            leader.CreateRoom(roomName);
            Pump(() => leader.InRoom, leader);
            var fence = false;
            // The fence is sent last and returns through the server, so seeing it means the server
            // has worked through the buffered calls before it. It is not buffered itself, so the
            // joiner's list holds only numbered calls.
            leader.CallReceived += c => fence |= c.Name == "Fence";
            for (var i = 0; i < n; i++)
            {
                leader.SendCall(1, "SetSurvivorSkin", CallScope.AllBufferedViaServer, i, "skin", 1.5f);
                // Polling now and then lets the client work while the loop is still queueing
                // calls.
                if (i % 500 == 0) leader.Poll();
            }
            leader.SendCall(1, "Fence", CallScope.AllViaServer);
            Pump(() => fence, leader, 60_000);

            var joiner = Connect(server.Port, "joiner" + n);
            var received = new List<int>();
            var liveAt = -1;
            double firstMs = -1, lastMs = -1;
            var watch = new Stopwatch();
            joiner.CallReceived += c =>
            {
                if (c.Name == "Live")
                {
                    // Notes how many replayed calls came before the live one. It must equal n; -1
                    // means that it has not arrived.
                    liveAt = received.Count;
                    return;
                }
                if (firstMs < 0) firstMs = watch.Elapsed.TotalMilliseconds;
                received.Add(c.Args[0].AsInt);
                if (received.Count == n) lastMs = watch.Elapsed.TotalMilliseconds;
            };
            // Started before the join request, so the times include entering the room.
            watch.Start();
            joiner.JoinRoom(roomName);
            joiner.Poll();
            Pump(() => joiner.InRoom, leader, 10_000, joiner);
            // Sent only once the joiner is in the room, since it goes to the members present and
            // is not buffered.
            leader.SendCall(1, "Live", CallScope.Others);
            Pump(() => liveAt >= 0 && received.Count == n, leader, 30_000, joiner);
            // Call i carries the value i, so a lost, repeated or swapped call breaks the match
            // between value and position.
            var inOrder = received.Count == n && received.Select((v, i) => v == i).All(b => b) && liveAt == n;
            ok &= inOrder;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {n} | {firstMs:F1} | {lastMs:F1} | {lastMs / n * 1000:F1} | {(inOrder ? "yes" : "NO")} |"));
            leader.Dispose();
            joiner.Dispose();
        }
        return ok ? 0 : 1;
    }

    private static RoomClient Connect(int port, string name)
    {
        var client = new RoomClient(new LiteNetClientTransport("127.0.0.1", port), SystemClock.Instance);
        client.Connect("replay-" + name, Gravemoths.Net.Identity.DeviceKey.Create(), name);
        Pump(() => client.IsConnected, client);
        return client;
    }

    /// <summary>
    /// Polls one or two clients in turn on the calling thread until the condition holds. It is
    /// tested once more after the loop, so success in the very last poll still counts; otherwise a
    /// TimeoutException ends the bench.
    /// </summary>
    private static void Pump(Func<bool> until, RoomClient a, int timeoutMs = 10_000, RoomClient? b = null)
    {
        var watch = Stopwatch.StartNew();
        while (!until() && watch.ElapsedMilliseconds < timeoutMs)
        {
            a.Poll();
            b?.Poll();
            Thread.Yield();
        }
        if (!until()) throw new TimeoutException("replay bench step timed out");
    }
}
