/*
 * Checks quickly that full rooms of relay clients can connect and exchange poses and calls with a
 * server in the same process. One thread ticks all clients, first until they are ready or 20
 * seconds have passed, then for the sending time, and the shared statistics decide the exit code.
 */
using System.Diagnostics;
using Gravemoths.Net.Server;

namespace Gravemoths.Bench.Net;

/// <summary>"net smoke": two rooms of the reference load for five seconds on loopback; exit 0 when everything arrived.</summary>
internal static class SmokeBench
{
    public static int Run(BenchArgs args)
    {
        var rooms = args.Int("rooms", 2);
        var seconds = args.Int("seconds", 5);
        using var server = new InProcessUdpServer(10, new RelayServerOptions());
        var random = new Random(5);
        var clients = new List<RelayLoadClient>();
        // Slots form the outer loop so that the leader of each room, slot 0, is created before any
        // joiner. Indexes stay unique: room 1, slot 3 is 19.
        for (var slot = 0; slot < 16; slot++)
            for (var room = 0; room < rooms; room++)
                clients.Add(new RelayLoadClient(server.Port, room * 16 + slot, room, slot == 0, 20, 2, random));
        var stats = new LoadStats();
        var watch = Stopwatch.StartNew();
        while (clients.Any(c => !c.Ready) && watch.Elapsed.TotalSeconds < 20)
        {
            foreach (var c in clients) c.Tick(BenchClock.NowUs, false, false, null);
            Thread.Sleep(1);
        }
        var ready = clients.Count(c => c.Ready);
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // The first second is sent but not measured, as warm-up.
            foreach (var c in clients) c.Tick(BenchClock.NowUs, true, watch.Elapsed.TotalSeconds > 1, stats);
            Thread.Sleep(1);
        }
        foreach (var c in clients) c.Dispose();
        // Delivered counts poses and calls together, so being greater than CallsReceived proves
        // that at least one pose arrived.
        var ok = ready == clients.Count && stats.CallsReceived > 0 && stats.Delivered > stats.CallsReceived && stats.ReliableGaps == 0;
        Console.WriteLine($"smoke: {ready}/{clients.Count} clients in {rooms} rooms, {stats.Delivered} messages delivered ({stats.CallsReceived} calls), {stats.ReliableGaps} reliable gaps, p50 {stats.Latency.PercentileMs(0.5):F2} ms, p99 {stats.Latency.PercentileMs(0.99):F2} ms: {(ok ? "ok" : "FAILED")}");
        return ok ? 0 : 1;
    }
}
