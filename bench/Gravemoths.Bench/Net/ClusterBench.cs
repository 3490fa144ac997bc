/*
 * Compares a single relay with a four-node cluster by starting real server and load processes for
 * each room count. Run starts Redis, times lookups on the idle directory, then calls RunOne for
 * each count, first with one node and then with four. RunOne steers both processes with text lines
 * over their standard streams and returns a Row, or null if a stage fails. Table turns the rows
 * into the report. The sides run in turn, never together, so they may share a core, and Redis
 * lives until the last run is over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Gravemoths.Bench.Net;

/// <summary>
/// "net cluster": one relay on one pinned core against four nodes on four pinned cores behind a Redis
/// directory, under the reference load, side by side in one run. Each side climbs its list of room counts;
/// the figure is the most rooms that still hold (p99 within the flush window + 3 ms, nothing lost). Also
/// reports the directory's traffic per node against the relay traffic of that node, and room lookups
/// through the directory timed while the load runs.
/// </summary>
internal static class ClusterBench
{
    public static int Run(BenchArgs args)
    {
        var one = args.Ints("one", [15, 20, 25, 30]);
        var four = args.Ints("four", [60, 70, 80, 90, 100]);
        var seconds = args.Int("seconds", 10);
        var warmup = args.Int("warmup", 5);
        var flushMs = args.Int("flush-ms", 10);
        // First port only. It rises by 8 after each run, failed or not, so the third run starts
        // from 27631 and does not meet a port the previous run has just used.
        var port = args.Int("port", 27615);
        var oneCore = args.Text("one-core", "1");
        var fourCores = args.Text("four-cores", "1,2,3,4");
        var redisCore = args.Text("redis-core", "5");
        // The defaults keep the roles apart: servers on cores 1 to 4, Redis on 5 and the load on
        // the rest from 6 up.
        var clientCpus = args.Text("client-cpus", $"6-{Environment.ProcessorCount - 1}");
        // Without --all a side stops after its second room count that does not hold.
        var all = args.Flag("all");

        // A redis-port of 0 lets the system choose a free port; the one in use comes back in
        // redisPort.
        using var redis = StartRedis(redisCore, args.Int("redis-port", 0), out var redisPort);
        if (redis == null) return 1;
        var rows = new List<Row>();
        // Has to come before the runs, as it is the no-load figure that their lookup times are
        // compared with.
        var idle = IdleLookups(redisPort);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room lookup through Redis with no load: p50 {idle.P50:F3} ms, p99 {idle.P99:F3} ms ({idle.Count} lookups)"));
        try
        {
            foreach (var rooms in one)
            {
                var row = RunOne(1, rooms, seconds, warmup, flushMs, ["-c", oneCore, "net", "server", "--mode", "relay", "--flush-ms", flushMs.ToString(CultureInfo.InvariantCulture)], clientCpus, port, redisPort: 0);
                port += 8;
                if (row != null) rows.Add(row);
                // The new row is already in the list, so this run is counted. The failures need
                // not be adjacent: if 20 fails, 25 holds and 30 fails, the side stops after 30. A
                // run that returned null does not count.
                if (!all && row != null && !Orchestrator.Holds(row.Load, flushMs) && rows.Count(r => r.Nodes == 1 && !Orchestrator.Holds(r.Load, flushMs)) >= 2) break;
            }
            foreach (var rooms in four)
            {
                var row = RunOne(4, rooms, seconds, warmup, flushMs,
                    ["-c", fourCores, "net", "cluster-server", "--nodes", "4", "--cores", fourCores, "--redis", $"127.0.0.1:{redisPort}", "--flush-ms", flushMs.ToString(CultureInfo.InvariantCulture)],
                    clientCpus, port, redisPort);
                port += 8;
                if (row != null) rows.Add(row);
                if (!all && row != null && !Orchestrator.Holds(row.Load, flushMs) && rows.Count(r => r.Nodes == 4 && !Orchestrator.Holds(r.Load, flushMs)) >= 2) break;
            }
        }
        finally
        {
            // In a finally block, so that redis-server does not outlive the bench when a run
            // throws.
            try { redis.Kill(); } catch (InvalidOperationException) { }
        }
        Console.WriteLine(Table(rows, flushMs));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room lookup through the Redis directory, no load: p50 {idle.P50:F3} ms, p99 {idle.P99:F3} ms ({idle.Count} lookups of 64 rooms)"));
        return 0;
    }

    /// <summary>Lookups one after another from this process against 64 claimed rooms, with nothing else running.</summary>
    private static (double P50, double P99, long Count) IdleLookups(int redisPort)
    {
        using var directory = Gravemoths.Server.Cluster.RedisRoomDirectory.Connect($"127.0.0.1:{redisPort}", "idle:");
        // Registers the node before any room is claimed in its name.
        directory.HeartbeatAsync(new Gravemoths.Net.Cluster.DirectoryNode("idle", "127.0.0.1:1", 0, 0, ""), 60_000).GetAwaiter().GetResult();
        for (var i = 0; i < 64; i++)
            directory.ClaimRoomAsync(new Gravemoths.Net.Cluster.DirectoryRoom("bench" + i, "idle", 1, 16, true, true, 1)).GetAwaiter().GetResult();
        var times = new LatencyHistogram();
        for (var i = 0; i < 5000; i++)
        {
            var started = Stopwatch.GetTimestamp();
            directory.LookupAsync("bench" + (i % 64)).GetAwaiter().GetResult();
            // The first 200 lookups warm up the connection and the JIT and are not timed, which
            // leaves 4800 in the count.
            if (i >= 200) times.Add(Stopwatch.GetElapsedTime(started).TotalMicroseconds);
        }
        directory.LeaveAsync("idle").GetAwaiter().GetResult();
        return (times.PercentileMs(0.5), times.PercentileMs(0.99), times.Count);
    }

    /// <summary>
    /// Cluster is null for a single relay. DirectoryBytesPerSecond is the total over all nodes, and
    /// the CPU figure is NaN when nothing was delivered.
    /// </summary>
    private sealed record Row(int Nodes, int Rooms, LoadResult Load, ClusterServerReport? Cluster, double DirectoryBytesPerSecond, double ServerCpuUsPerMessage);

    /// <summary>
    /// The exchange has a fixed order: the server's READY, the load's MARK passed on to the server,
    /// the load's DONE, the server's REPORT and last the load's RESULT. A stage that does not come
    /// within its time limit gives null, and the caller goes on with the next count.
    /// </summary>
    private static Row? RunOne(int nodes, int rooms, int seconds, int warmup, int flushMs, List<string> serverArgs, string clientCpus, int port, int redisPort)
    {
        var dll = typeof(ClusterBench).Assembly.Location;
        // The first two entries, "-c" and the cores, must stand before the program to run and the
        // others after it, giving "-c 1 dotnet <dll> net server ...".
        var args = new List<string> { serverArgs[0], serverArgs[1], "dotnet", dll };
        args.AddRange(serverArgs.Skip(2));
        args.AddRange(["--port", port.ToString(CultureInfo.InvariantCulture)]);
        using var server = Orchestrator.Start(args, stdin: true);
        if (!Orchestrator.WaitFor(server, "READY", 20_000, out _)) return null;
        var loadArgs = new List<string> { "-c", clientCpus, "dotnet", dll, "net", "load", "--mode", "relay", "--port", port.ToString(CultureInfo.InvariantCulture),
            "--nodes", nodes.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture),
            "--threads", Math.Clamp(rooms / 4, 2, 12).ToString(CultureInfo.InvariantCulture) };
        using var load = Orchestrator.Start(loadArgs, stdin: false);
        try
        {
            if (!Orchestrator.WaitFor(load, "MARK", 180_000, out _)) return null;
            // The load says MARK when its warm-up is over; passing it on makes the server's
            // baseline start at the same moment.
            server.StandardInput.WriteLine("MARK");
            server.StandardInput.Flush();
            // A redisPort of 0 means a run without a directory, whose rate stays 0.
            var before = redisPort > 0 ? RedisNetBytes(redisPort) : 0;
            var watch = Stopwatch.StartNew();
            // Allows the measured time plus 30 s of slack: 40,000 ms for a 10 s run.
            if (!Orchestrator.WaitFor(load, "DONE", (seconds + 30) * 1000, out _)) return null;
            var directoryRate = redisPort > 0 ? (RedisNetBytes(redisPort) - before) / watch.Elapsed.TotalSeconds : 0;
            // Asked for straight after DONE, before waiting for the load's result, so that the
            // server's window closes with the load and takes in little idle time.
            server.StandardInput.WriteLine("REPORT");
            server.StandardInput.Flush();
            if (!Orchestrator.WaitFor(server, "REPORT ", 10_000, out var reportLine)) return null;
            if (!Orchestrator.WaitFor(load, "RESULT ", 30_000, out var resultLine)) return null;
            var result = JsonSerializer.Deserialize<LoadResult>(resultLine!["RESULT ".Length..])!;
            var json = reportLine!["REPORT ".Length..];
            // The two kinds of server print different JSON, so the node count picks the type, and
            // exactly one of report and single is set.
            var report = nodes > 1 ? JsonSerializer.Deserialize<ClusterServerReport>(json) : null;
            var single = nodes > 1 ? null : JsonSerializer.Deserialize<ServerReport>(json);
            // CPU seconds per second, that is, cores kept busy. Half a core at 250,000 messages a
            // second comes to 2 µs a message.
            var cpu = report != null ? report.CpuSeconds / report.Seconds : single!.CpuSeconds / single.Seconds;
            var row = new Row(nodes, rooms, result, report, directoryRate, result.DeliveredPerSecond > 0 ? cpu / result.DeliveredPerSecond * 1e6 : double.NaN);
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{nodes} node(s) {rooms,3} rooms: {result.DeliveredPerSecond,9:F0}/s of {result.ExpectedPerSecond:F0}, p99 {result.P99Ms:F2} ms, ready {result.ReadyClients}/{result.Clients}") +
                (report == null ? "" : string.Create(CultureInfo.InvariantCulture, $", rooms per node {string.Join("/", report.RoomsPerNode)}, pinned {report.PinnedThreads}, lookup p99 {report.LookupP99Ms:F2} ms, directory {directoryRate:F0} B/s")));
            return row;
        }
        finally
        {
            // Once the load is running, every way out passes here, so both processes are asked or
            // given time to end and are killed if they don't. A server that is already gone closes
            // its pipe, which shows up as the IOException ignored below.
            try
            {
                server.StandardInput.WriteLine("QUIT");
                server.StandardInput.Flush();
            }
            catch (IOException)
            {
            }
            if (!server.WaitForExit(5000)) server.Kill();
            if (!load.WaitForExit(10_000)) load.Kill();
        }
    }

    private static string Table(List<Row> rows, int flushMs)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"reference load: rooms of 16, 20 poses + 2 calls per second per client; holds = p99 <= {flushMs + 3} ms with nothing lost");
        sb.AppendLine("| nodes | rooms | rooms per node | clients ready | delivered/s | of expected | p50 ms | p99 ms | holds | server CPU µs/msg | client loop p99 ms | relay B/s per node | directory B/s per node | directory share | lookup p50 / p99 ms (samples) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var l = r.Load;
            // Traffic of the clients in both directions, shared evenly over the nodes: 100 rooms
            // are 1600 clients, so each of four nodes is charged with 400.
            var relayPerNode = (l.UpBytesPerClient + l.DownBytesPerClient) * l.Clients / r.Nodes;
            var directoryPerNode = r.DirectoryBytesPerSecond / r.Nodes;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Nodes} | {r.Rooms} | {(r.Cluster != null ? string.Join("/", r.Cluster.RoomsPerNode) : r.Rooms.ToString(CultureInfo.InvariantCulture))} | {l.ReadyClients}/{l.Clients} | {l.DeliveredPerSecond:F0} | {l.DeliveredPerSecond / l.ExpectedPerSecond:P1} | {l.P50Ms:F2} | {l.P99Ms:F2} | {(Orchestrator.Holds(l, flushMs) ? "yes" : "no")} | {r.ServerCpuUsPerMessage:F2} | {l.ClientLoopP99Ms:F2} | {relayPerNode:F0} | ") +
                (r.Cluster == null ? "- | - | - |" : string.Create(CultureInfo.InvariantCulture, $"{directoryPerNode:F0} | {directoryPerNode / relayPerNode:P3} | {r.Cluster.LookupP50Ms:F2} / {r.Cluster.LookupP99Ms:F2} ({r.Cluster.Lookups}) |")));
        }
        // On a machine that cannot hold the target at all (shared, busy), the pairs still say how the tail scales.
        foreach (var single in rows.Where(r => r.Nodes == 1))
        {
            // Pairs each single-node run with the smallest cluster run of at least 3.5 times its
            // rooms. With the default lists 15 goes with 60, 20 with 70 and 25 with 90, while 30
            // would need 105 and gets no line.
            var match = rows.Where(r => r.Nodes == 4 && r.Rooms >= single.Rooms * 3.5).OrderBy(r => r.Rooms).FirstOrDefault();
            if (match != null)
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                    $"one node at {single.Rooms} rooms: p99 {single.Load.P99Ms:F2} ms; four nodes at {match.Rooms} rooms ({match.Rooms / (double)single.Rooms:F1} x): p99 {match.Load.P99Ms:F2} ms"));
        }
        // The highest count that held, even if a lower one did not. Max throws on an empty
        // sequence, so a side where nothing held gives 0.
        var heldOne = rows.Where(r => r.Nodes == 1 && Orchestrator.Holds(r.Load, flushMs)).Select(r => r.Rooms).DefaultIfEmpty(0).Max();
        var heldFour = rows.Where(r => r.Nodes == 4 && Orchestrator.Holds(r.Load, flushMs)).Select(r => r.Rooms).DefaultIfEmpty(0).Max();
        // With 25 and 90 rooms held the ratio is 3.60; if the single node held none it is NaN, as
        // there is nothing to divide by.
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"one node holds {heldOne} rooms, four nodes hold {heldFour} rooms of those tried: {(heldOne > 0 ? heldFour / (double)heldOne : double.NaN):F2} x"));
        return sb.ToString();
    }

    /// <summary>A redis-server of the bench's own on a free port, on its own core; killed when the bench ends.</summary>
    private static Process? StartRedis(string core, int wanted, out int port)
    {
        // Binding to port 0 makes the system pick a free port, which is then read back. The
        // listener must be closed before redis-server starts, since both bind the same port. A
        // wanted port that is already in use makes Start throw.
        using (var probe = new TcpListener(IPAddress.Loopback, wanted))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        Process redis;
        try
        {
            // Reachable from this machine only, and with the append-only file off, so that no log
            // writes to disk mix with the lookups being timed.
            redis = Orchestrator.Start(["-c", core, "redis-server", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"], stdin: false);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"redis-server could not start: {e.Message}");
            return null;
        }
        // Tries to read the statistics until one read succeeds, with 50 ms between tries, so a
        // server that refuses connections is given up after about 5 s. The value read is dropped;
        // only the answer matters.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                RedisNetBytes(port);
                return redis;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                Thread.Sleep(50);
            }
        }
        Console.Error.WriteLine("redis-server did not answer");
        // It started but never answered, and the caller gets no handle to it, so it has to be
        // ended here.
        redis.Kill();
        return null;
    }

    /// <summary>Bytes Redis received and sent so far (INFO stats), read over a plain connection so the count includes only the directory's clients and these reads.</summary>
    private static long RedisNetBytes(int port)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // Redis also accepts commands as a plain line of text, so no client library is needed.
        stream.Write("INFO stats\r\n"u8);
        var buffer = new byte[16384];
        var text = new StringBuilder();
        var deadline = Stopwatch.StartNew();
        while (deadline.ElapsedMilliseconds < 2000)
        {
            var n = stream.Read(buffer);
            if (n <= 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            // Redis keeps the connection open after its reply, so the end must be seen in the
            // text. The output counter comes after the input counter, and the closing line break
            // shows that the last number received has not been cut in the middle.
            if (text.ToString().Contains("total_net_output_bytes", StringComparison.Ordinal) && text.ToString().EndsWith("\r\n", StringComparison.Ordinal)) break;
        }
        // Adds both directions. The counters run from the server's start, so callers take the
        // difference of two reads; a reply without these lines gives 0.
        long total = 0;
        foreach (var line in text.ToString().Split("\r\n"))
            if (line.StartsWith("total_net_input_bytes:", StringComparison.Ordinal) || line.StartsWith("total_net_output_bytes:", StringComparison.Ordinal))
                total += long.Parse(line[(line.IndexOf(':') + 1)..], CultureInfo.InvariantCulture);
        return total;
    }
}
