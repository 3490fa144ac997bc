/*
 * Runs one server on its own polling thread while the main thread answers commands from standard
 * input. READY on standard output tells the parent process that it may connect. MARK takes a
 * baseline and REPORT prints one JSON line covering the time since that baseline. QUIT, or the end
 * of the input, stops the thread and closes everything.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>
/// The server's process: one of the three modes on a polling thread that receives, handles and flushes
/// once per window. Reads MARK, REPORT and QUIT on standard input.
/// </summary>
internal static class BenchServer
{
    public static int Run(BenchArgs args)
    {
        var mode = args.Mode("mode", BenchMode.Relay);
        var port = args.Int("port", 27415);
        var flushMs = args.Int("flush-ms", 10);
        if (!LiteNetServerTransport.TryStart(IPAddress.Loopback, port, new LiteNetSettings().ForServer(10_000), out var transport))
        {
            Console.Error.WriteLine($"port {port} taken");
            return 1;
        }
        // The wrapper times the transport's polls and flushes; its histograms give the receive and
        // send figures in the report.
        var timed = new TimedServerTransport(transport);
        IBenchServer server = mode switch
        {
            BenchMode.Echo => new EchoServer(timed),
            BenchMode.Fanout => new FanoutServer(timed),
            _ => new RelayBenchServer(timed, flushMs),
        };
        var stop = false;
        var pollTimes = new LatencyHistogram();
        // The relay is served every millisecond and batches per connection itself; the bare modes poll and
        // flush once per window, as LiteNetLib is usually driven.
        var tick = mode == BenchMode.Relay ? args.Int("tick-ms", 1) : flushMs;
        // A background thread cannot keep the process alive if it fails to stop in time.
        var loop = new Thread(() => PollLoop.Run(server.Poll, tick, () => Volatile.Read(ref stop), pollTimes)) { Name = "server", IsBackground = true };
        loop.Start();
        Console.WriteLine("READY");
        Console.Out.Flush();

        var self = Process.GetCurrentProcess();
        (long Ticks, TimeSpan Cpu, long Delivered, long Allocated, long ThreadAllocated, int G0, int G1, int G2, (long All, long Crowded) Flushes) Snapshot()
        {
            // Process caches its figures, so without the refresh the CPU time would not move
            // between snapshots.
            self.Refresh();
            return (Stopwatch.GetTimestamp(), self.TotalProcessorTime, server.Delivered, GC.GetTotalAllocatedBytes(true), Volatile.Read(ref PollLoop.ThreadAllocated),
                GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), server.Flushes);
        }

        // A REPORT that comes before any MARK covers the time from here.
        var mark = Snapshot();
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            if (line == "MARK")
            {
                mark = Snapshot();
                // Counters are reported as differences between two snapshots, but percentiles
                // cannot be subtracted, so the histograms are emptied at the mark.
                pollTimes.Reset();
                timed.PollTimes.Reset();
                timed.FlushTimes.Reset();
            }
            else if (line == "REPORT")
            {
                // The mark stays as it is, so a second REPORT covers the longer span from the same
                // MARK.
                var now = Snapshot();
                var report = new ServerReport
                {
                    Seconds = Stopwatch.GetElapsedTime(mark.Ticks, now.Ticks).TotalSeconds,
                    CpuSeconds = (now.Cpu - mark.Cpu).TotalSeconds,
                    Delivered = now.Delivered - mark.Delivered,
                    AllocatedBytes = now.Allocated - mark.Allocated,
                    PollThreadAllocatedBytes = now.ThreadAllocated - mark.ThreadAllocated,
                    Gen0 = now.G0 - mark.G0,
                    Gen1 = now.G1 - mark.G1,
                    Gen2 = now.G2 - mark.G2,
                    PollP50Ms = pollTimes.PercentileMs(0.5),
                    PollP99Ms = pollTimes.PercentileMs(0.99),
                    ReceiveP99Ms = timed.PollTimes.PercentileMs(0.99),
                    SendP99Ms = timed.FlushTimes.PercentileMs(0.99),
                    CrowdedFlushShare = now.Flushes.All > mark.Flushes.All
                        ? (double)(now.Flushes.Crowded - mark.Flushes.Crowded) / (now.Flushes.All - mark.Flushes.All) : 0,
                };
                Console.WriteLine("REPORT " + JsonSerializer.Serialize(report));
                Console.Out.Flush();
            }
            else if (line == "QUIT") break;
        }
        // The order matters: the loop is told to stop and given up to 2 s to finish, and only then
        // are the server and the transport it polls disposed.
        Volatile.Write(ref stop, true);
        loop.Join(2000);
        server.Dispose();
        transport.Dispose();
        return 0;
    }
}
