/*
 * Starts the relays, a poll thread for each and a lookup sampler, prints READY, then serves
 * commands from standard input on the main thread. MARK stops the sampler, takes a fresh baseline
 * snapshot and clears the poll histograms; REPORT prints one JSON line whose counters are
 * differences from that baseline. QUIT or the end of input leaves the loop, and shutdown then
 * joins the threads before it disposes the relays, the transports and last the directory they
 * share. The flags stop and sampling are how the main thread ends the others.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Gravemoths.Net.Cluster;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;
using Gravemoths.Server;
using Gravemoths.Server.Cluster;

namespace Gravemoths.Bench.Net;

/// <summary>
/// "net cluster-server": N relay nodes in one process on consecutive ports, each polled by its own thread
/// pinned to its own core, behind a room directory (Redis with --redis HOST:PORT, else in-process). Until
/// MARK it also times room lookups through the directory while the load runs; speaks MARK, REPORT, QUIT
/// like the single server.
/// </summary>
internal static class ClusterBenchServer
{
    public static int Run(BenchArgs args)
    {
        var port = args.Int("port", 27415);
        var nodes = args.Int("nodes", 4);
        var flushMs = args.Int("flush-ms", 10);
        // Entry i is the core for node i: "2,4" with four nodes asks for cores 2 and 4 for nodes 0
        // and 1 and leaves the other two unpinned. An entry that is not an integer throws here,
        // before a port is opened.
        var cores = args.Text("cores", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        var redis = args.Text("redis", "");
        IRoomDirectory directory = redis.Length > 0 ? RedisRoomDirectory.Connect(redis, "bench:") : new InProcessRoomDirectory(SystemClock.Instance);

        var relays = new List<RelayServer>();
        var transports = new List<LiteNetServerTransport>();
        var timed = new List<TimedServerTransport>();
        // Node i listens on port + i, so the defaults take 27415 to 27418. LoadRunner computes the
        // same ports from its own port and nodes arguments, so both processes must be given
        // matching values.
        for (var i = 0; i < nodes; i++)
        {
            if (!LiteNetServerTransport.TryStart(IPAddress.Loopback, port + i, new LiteNetSettings(), out var transport))
            {
                Console.Error.WriteLine($"port {port + i} taken");
                return 1;
            }
            transports.Add(transport);
            // The relay talks to the wrapper, while the inner transport goes into its own list
            // because shutdown disposes it directly.
            var t = new TimedServerTransport(transport);
            timed.Add(t);
            relays.Add(new RelayServer(t, SystemClock.Instance, new RelayServerOptions
            {
                MaxConnections = 10_000,
                MaxRooms = 10_000,
                // Every bench client comes from loopback.
                MaxConnectionsPerAddress = 10_000,
                MaxRoomsPerAddress = 10_000,
                FlushIntervalMs = flushMs,
                Cluster = new ClusterOptions { Directory = directory, NodeId = "node" + i, Address = $"127.0.0.1:{port + i}" },
            }));
        }

        var stop = false;
        var pollTimes = Enumerable.Range(0, nodes).Select(_ => new LatencyHistogram()).ToArray();
        var pinned = 0;
        var threads = new List<Thread>();
        for (var i = 0; i < nodes; i++)
        {
            // These are copied into locals of the loop body because the lambda runs later on
            // another thread, when the shared loop variable i may have moved on.
            var relay = relays[i];
            var times = pollTimes[i];
            var core = i < cores.Length ? cores[i] : -1;
            var thread = new Thread(() =>
            {
                // Several threads may get here at once, hence the interlocked add. Only successful
                // pins count, so PinnedThreads in the report can be lower than the number of cores
                // asked for.
                if (core >= 0 && CorePinning.TryPinCurrentThread(core)) Interlocked.Increment(ref pinned);
                PollLoop.Run(relay.Poll, 1, () => Volatile.Read(ref stop), times);
            }) { Name = "node-" + i, IsBackground = true };
            thread.Start();
            threads.Add(thread);
        }

        // Lookups of the rooms the load makes, one every 5 ms, timed end to end from this process.
        var lookups = new LatencyHistogram();
        var sampling = true;
        var sampler = new Thread(() =>
        {
            var n = 0;
            while (Volatile.Read(ref sampling))
            {
                // The call blocks until its answer is in, so one lookup is in flight at a time and
                // the real interval is 5 ms plus the lookup itself. Names cycle from bench0 to
                // bench63.
                var started = Stopwatch.GetTimestamp();
                directory.LookupAsync("bench" + (n++ % 64)).GetAwaiter().GetResult();
                lock (lookups) lookups.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);
                Thread.Sleep(5);
            }
        }) { Name = "lookups", IsBackground = true };
        sampler.Start();
        // Gives the new threads a moment to start and pin themselves before READY is announced.
        Thread.Sleep(300);
        Console.WriteLine("READY");
        Console.Out.Flush();

        var self = Process.GetCurrentProcess();
        (long Ticks, TimeSpan Cpu, long Delivered, long Calls) Snapshot()
        {
            // Drops what the Process object has cached, so the CPU time is read afresh. It covers
            // the whole process: all nodes, the sampler while it runs, and the in-process
            // directory if that is used.
            self.Refresh();
            return (Stopwatch.GetTimestamp(), self.TotalProcessorTime, relays.Sum(r => r.DeliveredMessages), relays.Sum(r => r.DirectoryCalls));
        }

        // A first baseline, so that a REPORT without an earlier MARK still has something to
        // subtract.
        var mark = Snapshot();
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            if (line == "MARK")
            {
                // Lookups were timed under the load's set-up and warm-up; the measured window has the directory's own traffic only.
                Volatile.Write(ref sampling, false);
                // Waits up to a second for the lookup in flight, so that it normally ends before
                // the new baseline is taken.
                sampler.Join(1000);
                mark = Snapshot();
                foreach (var p in pollTimes) p.Reset();
            }
            else if (line == "REPORT")
            {
                // The baseline stays as it is, so a second REPORT covers a longer window from the
                // same MARK. With 5,000 delivered at MARK and 65,000 now, Delivered is 60,000. The
                // lookup figures are not differences: they cover the samples taken since start-up.
                var now = Snapshot();
                var report = new ClusterServerReport
                {
                    Nodes = nodes,
                    PinnedThreads = pinned,
                    Seconds = Stopwatch.GetElapsedTime(mark.Ticks, now.Ticks).TotalSeconds,
                    CpuSeconds = (now.Cpu - mark.Cpu).TotalSeconds,
                    Delivered = now.Delivered - mark.Delivered,
                    DirectoryCalls = now.Calls - mark.Calls,
                    RoomsPerNode = relays.Select(r => r.RoomCount).ToArray(),
                    PollP99Ms = pollTimes.Max(p => p.PercentileMs(0.99)),
                    Lookups = lookups.Count,
                    LookupP50Ms = lookups.PercentileMs(0.5),
                    LookupP99Ms = lookups.PercentileMs(0.99),
                };
                Console.WriteLine("REPORT " + JsonSerializer.Serialize(report));
                Console.Out.Flush();
            }
            else if (line == "QUIT") break;
        }
        // The poll threads must see this and end before the relays go, or a relay could be polled
        // while it is being disposed. Each join waits two seconds at most.
        Volatile.Write(ref stop, true);
        foreach (var t in threads) t.Join(2000);
        foreach (var r in relays) r.Dispose();
        foreach (var t in transports) t.Dispose();
        directory.Dispose();
        return 0;
    }
}
