/*
 * Drives the simulated players and condenses what they record into one result. The main thread
 * builds the clients and then moves _phase forward between sleeps, while the workers read it on
 * each pass to decide whether to send, measure and record. Each worker ticks its own group and
 * writes its own LoadStats, so only the group lists need a lock, as clients are still being added
 * after the workers start. The statistics are merged after the joins and turned into rates over
 * the measured window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Gravemoths.Bench.Net;

/// <summary>
/// The clients' process: rooms of players in manual-mode LiteNetLib, spread over a few threads.
/// Prints MARK when the measured window opens and DONE when it closes, then one RESULT line.
/// </summary>
internal static class LoadRunner
{
    /// <summary>
    /// Written only by Run; volatile lets the workers see each change without a lock. The order of
    /// the values matters, because Work compares them with &lt; and &gt;=.
    /// </summary>
    private static volatile int _phase; // 0 setup, 1 warm-up, 2 measuring, 3 drain (no sending), 4 done

    public static int Run(BenchArgs args)
    {
        var mode = args.Mode("mode", BenchMode.Relay);
        var port = args.Int("port", 27415);
        var rooms = args.Int("rooms", 5);
        var perRoom = args.Int("clients-per-room", 16);
        var seconds = args.Int("seconds", 10);
        var warmup = args.Int("warmup", 3);
        // By default one thread per two rooms, kept between 2 and 10: 5 rooms give 2 threads, 12
        // give 6 and 40 give 10.
        var threads = args.Int("threads", Math.Clamp(rooms / 2, 2, 10));
        var poseHz = args.Double("pose-hz", 20);
        var callHz = args.Double("call-hz", 2);
        // With several relay nodes, players connect to them in turn (a room's leader too); the directory moves each to its room's node.
        var nodes = args.Int("nodes", 1);

        // The fixed seed yields the same sequence of numbers in each run.
        var random = new Random(17);
        var clients = new List<ILoadClient>();
        var groups = Enumerable.Range(0, threads).Select(_ => new List<ILoadClient>()).ToArray();
        var stats = Enumerable.Range(0, threads).Select(_ => new LoadStats()).ToArray();
        var workers = new Thread[threads];
        for (var t = 0; t < threads; t++)
        {
            var group = groups[t];
            var mine = stats[t];
            workers[t] = new Thread(() => Work(group, mine)) { IsBackground = true, Name = "load-" + t };
        }

        // Leaders first, so every room exists before its members ask for it.
        for (var slot = 0; slot < perRoom; slot++)
        {
            for (var room = 0; room < rooms; room++)
            {
                // Unique per client: with 16 per room, slot 3 of room 2 is 35, which two threads
                // place in group 1.
                var index = room * perRoom + slot;
                // With four nodes, slot 2 of room 1 connects to port + 3 and the leader of room 5
                // to port + 1. Raw clients use the base port whatever nodes says.
                ILoadClient client = mode == BenchMode.Relay
                    ? new RelayLoadClient(port + (room + slot) % nodes, index, room, slot == 0, poseHz, callHz, random)
                    : new RawLoadClient(port, index, room, mode == BenchMode.Echo, poseHz, callHz, random);
                clients.Add(client);
                lock (groups[index % threads]) groups[index % threads].Add(client);
            }
            // The workers start once the leaders are in their groups, since a client does nothing
            // until it is ticked. The pause gives the leaders time to create their rooms.
            if (slot == 0)
            {
                foreach (var w in workers) w.Start();
                Thread.Sleep(300);
            }
        }

        // Waits for up to 60 seconds, then goes on with whoever is ready; ReadyClients shows the
        // shortfall.
        var setup = Stopwatch.StartNew();
        while (clients.Any(c => !c.Ready) && setup.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
        var ready = clients.Count(c => c.Ready);
        if (ready < clients.Count) Console.Error.WriteLine($"only {ready} of {clients.Count} clients ready");

        _phase = 1;
        Thread.Sleep(warmup * 1000);
        // The clients' traffic counters run from the start, so the window's share is the
        // difference between this sum and the one taken after it.
        var trafficBefore = Sum(clients);
        var start = Stopwatch.GetTimestamp();
        _phase = 2;
        Console.WriteLine("MARK");
        Console.Out.Flush();
        Thread.Sleep(seconds * 1000);
        // Sending stops before the elapsed time and the second traffic sum are taken.
        _phase = 3;
        var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var trafficAfter = Sum(clients);
        Console.WriteLine("DONE");
        Console.Out.Flush();
        // The workers keep ticking here without sending, so calls still on their way can arrive
        // and be counted.
        Thread.Sleep(1500);
        _phase = 4;
        // The statistics have no lock, so the workers should be finished before the merge reads
        // them.
        foreach (var w in workers) w.Join(2000);

        var total = new LoadStats();
        foreach (var s in stats) total.Merge(s);
        var n = clients.Count;
        // Echo returns a message once, while the other modes deliver it to perRoom - 1 players:
        // 1,000 messages in rooms of 16 make 15,000 expected. Byte rates add 28 per packet, so
        // 10,000 bytes in 200 packets count as 15,600 before the division by clients and seconds.
        var result = new LoadResult
        {
            Mode = mode.ToString().ToLowerInvariant(),
            Rooms = rooms,
            Clients = n,
            ReadyClients = ready,
            Seconds = elapsed,
            DeliveredPerSecond = total.Delivered / elapsed,
            ExpectedPerSecond = mode == BenchMode.Echo ? (total.PosesSent + total.CallsSent) / elapsed : (total.PosesSent + total.CallsSent) * (perRoom - 1) / elapsed,
            P50Ms = total.Latency.PercentileMs(0.5),
            P99Ms = total.Latency.PercentileMs(0.99),
            P999Ms = total.Latency.PercentileMs(0.999),
            CallP99Ms = total.CallLatency.PercentileMs(0.99),
            ClientLoopP99Ms = total.LoopTimes.PercentileMs(0.99),
            ReliableGaps = total.ReliableGaps,
            CallsExpected = mode == BenchMode.Echo ? total.CallsSentTotal : total.CallsSentTotal * (perRoom - 1),
            CallsReceived = total.CallsReceivedTotal,
            UpBytesPerClient = (trafficAfter.BytesSent - trafficBefore.BytesSent + 28.0 * (trafficAfter.PacketsSent - trafficBefore.PacketsSent)) / n / elapsed,
            DownBytesPerClient = (trafficAfter.BytesReceived - trafficBefore.BytesReceived + 28.0 * (trafficAfter.PacketsReceived - trafficBefore.PacketsReceived)) / n / elapsed,
            UpDatagramsPerClient = (trafficAfter.PacketsSent - trafficBefore.PacketsSent) / (double)n / elapsed,
            DownDatagramsPerClient = (trafficAfter.PacketsReceived - trafficBefore.PacketsReceived) / (double)n / elapsed,
        };
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
        foreach (var c in clients) c.Dispose();
        return 0;
    }

    private static (long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived) Sum(List<ILoadClient> clients)
    {
        long bs = 0, br = 0, ps = 0, pr = 0;
        foreach (var c in clients)
        {
            var t = c.Traffic;
            bs += t.BytesSent;
            br += t.BytesReceived;
            ps += t.PacketsSent;
            pr += t.PacketsReceived;
        }
        return (bs, br, ps, pr);
    }

    private static void Work(List<ILoadClient> group, LoadStats stats)
    {
        // Ticking a private copy keeps the lock short, so Run can add clients during a pass.
        // Clients are only ever added to a group, so comparing the counts is enough to notice a
        // change.
        var snapshot = new List<ILoadClient>();
        while (_phase < 4)
        {
            lock (group)
            {
                if (snapshot.Count != group.Count)
                {
                    snapshot.Clear();
                    snapshot.AddRange(group);
                }
            }
            // Read once, so that one pass treats its clients alike even if Run changes the phase
            // meanwhile.
            var phase = _phase;
            var loopStart = BenchClock.NowUs;
            // Set-up passes no statistics; warm-up, measuring and drain do. The clock is read
            // again for each client, so that later ones do not act on the time the pass began.
            foreach (var c in snapshot) c.Tick(BenchClock.NowUs, phase is 1 or 2, phase == 2, phase >= 1 ? stats : null);
            if (phase == 2) stats.LoopTimes.Add(BenchClock.NowUs - loopStart);
            Thread.Yield();
        }
    }
}
