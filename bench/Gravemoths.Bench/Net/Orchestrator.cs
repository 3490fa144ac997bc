/*
 * Measures each combination of room count and mode with two fresh child processes, a server and a
 * load generator, each tied to its own cores by taskset and steered by lines of text on the
 * standard streams. Run walks the combinations and collects one row from RunOne for each, and
 * Table turns the rows into Markdown with Holds giving the verdict. RunOne keeps a fixed order:
 * READY from the server, MARK and DONE from the load, then REPORT, RESULT and QUIT. TickMs is
 * shared through a static field, so Run must set it before the first RunOne.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gravemoths.Bench.Net;

/// <summary>
/// "net run": for each room count and mode, a server process pinned to one core and a clients process
/// on other cores, then one table of the figures.
/// </summary>
internal static class Orchestrator
{
    /// <summary>How often the relay is served (its batches still leave once per flush window).</summary>
    private static int TickMs = 1;

    public static int Run(BenchArgs args)
    {
        var roomCounts = args.Ints("rooms", [5, 10, 20, 40, 80]);
        var modes = args.Text("modes", "echo,fanout,relay").Split(',').Select(m => Enum.Parse<BenchMode>(m, true)).ToArray();
        var seconds = args.Int("seconds", 10);
        var warmup = args.Int("warmup", 3);
        var flushMs = args.Int("flush-ms", 10);
        var serverCpu = args.Text("server-cpu", "1");
        // Taskset list syntax: with 16 processors the default is "2-15", which leaves cores 0 and
        // 1 free of client work.
        var clientCpus = args.Text("client-cpus", $"2-{Environment.ProcessorCount - 1}");
        var port = args.Int("port", 27415);
        TickMs = args.Int("tick-ms", 1);
        var rows = new List<(LoadResult Load, ServerReport Server)>();
        foreach (var rooms in roomCounts)
        {
            foreach (var mode in modes)
            {
                // The port moves up after each attempt, failed ones too, so a new server never has
                // to bind the port of the one just stopped. With the defaults, 5 rooms use 27415
                // for echo, 27416 for fan-out and 27417 for relay.
                var row = RunOne(mode, rooms, seconds, warmup, flushMs, serverCpu, clientCpus, port++, args.Text("threads", ""));
                // Null means that an awaited line did not come in time or a child ended its output
                // early. The combination is left out of the table and the next one is still tried.
                if (row == null)
                {
                    Console.Error.WriteLine($"{mode} {rooms} rooms: failed");
                    continue;
                }
                rows.Add(row.Value);
                // Progress goes to standard error, so standard output carries nothing but the
                // final table.
                Console.Error.WriteLine($"{mode,-6} {rooms,3} rooms: {row.Value.Load.DeliveredPerSecond,9:F0}/s p50 {row.Value.Load.P50Ms:F2} p99 {row.Value.Load.P99Ms:F2} ms; server poll p50 {row.Value.Server.PollP50Ms:F2} p99 {row.Value.Server.PollP99Ms:F2} ms (receive+handle p99 {row.Value.Server.ReceiveP99Ms:F2}, send p99 {row.Value.Server.SendP99Ms:F2}); client loop p99 {row.Value.Load.ClientLoopP99Ms:F2} ms");
            }
        }
        Console.WriteLine(Table(rows, flushMs));
        return 0;
    }

    /// <summary>
    /// Returns null as soon as one awaited line is missing. Both results are needed for a row, so a
    /// report from only one side is dropped.
    /// </summary>
    internal static (LoadResult Load, ServerReport Server)? RunOne(BenchMode mode, int rooms, int seconds, int warmup, int flushMs, string serverCpu, string clientCpus, int port, string threads,
        IEnumerable<string>? loadExtra = null)
    {
        var dll = typeof(Orchestrator).Assembly.Location;
        // The bench starts its own assembly again with "net server". Numbers are written in the
        // invariant culture because the child parses them from text.
        var serverArgs = new List<string> { "-c", serverCpu, "dotnet", dll, "net", "server", "--mode", mode.ToString(), "--port", port.ToString(CultureInfo.InvariantCulture), "--flush-ms", flushMs.ToString(CultureInfo.InvariantCulture), "--tick-ms", TickMs.ToString(CultureInfo.InvariantCulture) };
        using var server = Start(serverArgs, stdin: true);
        if (!WaitFor(server, "READY", 20_000, out _)) return null;
        var loadArgs = new List<string> { "-c", clientCpus, "dotnet", dll, "net", "load", "--mode", mode.ToString(), "--port", port.ToString(CultureInfo.InvariantCulture),
            "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--warmup", warmup.ToString(CultureInfo.InvariantCulture) };
        if (threads.Length > 0) loadArgs.AddRange(["--threads", threads]);
        if (loadExtra != null) loadArgs.AddRange(loadExtra);
        using var load = Start(loadArgs, stdin: false);
        try
        {
            // The load decides when measuring begins. Its MARK is passed straight on to the
            // server, so both processes learn of the start at nearly the same moment.
            if (!WaitFor(load, "MARK", 120_000, out _)) return null;
            server.StandardInput.WriteLine("MARK");
            server.StandardInput.Flush();
            // The wait must outlast the measured time itself: 10 seconds of load gives a limit of
            // 40,000 ms.
            if (!WaitFor(load, "DONE", (seconds + 30) * 1000, out _)) return null;
            server.StandardInput.WriteLine("REPORT");
            server.StandardInput.Flush();
            // The load may print RESULT while the server is still being read. That line waits in
            // the load's own pipe, so reading the two in this order loses nothing. The space in
            // the prefix belongs to it, so cutting the prefix off leaves pure JSON.
            if (!WaitFor(server, "REPORT ", 10_000, out var reportLine)) return null;
            if (!WaitFor(load, "RESULT ", 30_000, out var resultLine)) return null;
            var report = JsonSerializer.Deserialize<ServerReport>(reportLine!["REPORT ".Length..])!;
            var result = JsonSerializer.Deserialize<LoadResult>(resultLine!["RESULT ".Length..])!;
            return (result, report);
        }
        finally
        {
            // Writing fails with an IOException if the server has already exited. It is swallowed
            // so that the waits below still run and the result being returned is not replaced by
            // an exception.
            try
            {
                server.StandardInput.WriteLine("QUIT");
                server.StandardInput.Flush();
            }
            catch (IOException)
            {
            }
            // Each process gets time to end by itself and is killed only when that time runs out.
            if (!server.WaitForExit(5000)) server.Kill();
            if (!load.WaitForExit(10_000)) load.Kill();
        }
    }

    internal static Process Start(List<string> args, bool stdin)
    {
        // Redirection needs UseShellExecute to be false. Standard error is not redirected, so
        // messages of the children show up on the bench's own console.
        var info = new ProcessStartInfo("taskset", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = stdin,
            UseShellExecute = false,
        };
        return Process.Start(info)!;
    }

    /// <summary>
    /// Lines that do not match are read and thrown away, so callers must wait for lines in the
    /// order in which the process prints them. False means timeout or end of output. After a
    /// timeout the read is still pending, so that stream must not be read again.
    /// </summary>
    internal static bool WaitFor(Process process, string prefix, int timeoutMs, out string? line)
    {
        var watch = Stopwatch.StartNew();
        line = null;
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            var read = process.StandardOutput.ReadLineAsync();
            // Time passes between the loop test and this line, so the remainder can drop to zero
            // or below. The floor of 1 ms matters because Wait takes -1 as "wait for ever".
            if (!read.Wait(Math.Max(1, timeoutMs - (int)watch.ElapsedMilliseconds))) return false;
            if (read.Result == null) return false;
            if (read.Result.StartsWith(prefix, StringComparison.Ordinal))
            {
                line = read.Result;
                return true;
            }
        }
        return false;
    }

    /// <summary>A run "holds" when p99 stays within the flush window plus 3 ms, every call sent arrived at every other member, and at least 99% of all messages are delivered.</summary>
    public static bool Holds(LoadResult r, int flushMs) =>
        r.P99Ms <= flushMs + 3 && r.ReliableGaps == 0 && r.CallsReceived >= r.CallsExpected && r.DeliveredPerSecond >= r.ExpectedPerSecond * 0.99 && r.ReadyClients == r.Clients;

    public static string Table(List<(LoadResult Load, ServerReport Server)> rows, int flushMs)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"flush window {flushMs} ms; one-way latency (echo: half the round trip); bytes include 28 bytes of IPv4+UDP header per datagram");
        sb.AppendLine("| mode | rooms | clients | delivered/s | of expected | server CPU µs/msg | p50 ms | p99 ms | p99.9 ms | call p99 ms | reliable lost | down B/s/client | up B/s/client | down dgram/s | up dgram/s | alloc B/msg (poll thread / process) | gen0/1/2 | crowded flushes | holds |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var (l, s) in rows)
        {
            // CPU seconds per second, divided by messages per second, in microseconds. For example
            // 0.5 CPU seconds over 10 s at 50,000 messages/s is 0.05 / 50,000 * 1e6 = 1 µs. NaN
            // marks a run that delivered nothing.
            var cpu = l.DeliveredPerSecond > 0 ? s.CpuSeconds / s.Seconds / l.DeliveredPerSecond * 1e6 : double.NaN;
            var alloc = s.Delivered > 0 ? (double)s.PollThreadAllocatedBytes / s.Delivered : double.NaN;
            var allocProcess = s.Delivered > 0 ? (double)s.AllocatedBytes / s.Delivered : double.NaN;
            // Clamped so that surplus calls cannot cancel out gaps. With 100 expected, 97 received
            // and 2 gaps it shows 3 + 2 = 5, so a call noticed by both measures counts twice.
            var lost = Math.Max(0, l.CallsExpected - l.CallsReceived) + l.ReliableGaps;
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l.Mode} | {l.Rooms} | {l.Clients} | {l.DeliveredPerSecond:F0} | {l.DeliveredPerSecond / l.ExpectedPerSecond:P1} | {cpu:F2} | {l.P50Ms:F2} | {l.P99Ms:F2} | {l.P999Ms:F2} | {l.CallP99Ms:F2} | {lost} | {l.DownBytesPerClient:F0} | {l.UpBytesPerClient:F0} | {l.DownDatagramsPerClient:F0} | {l.UpDatagramsPerClient:F0} | {alloc:F2} / {allocProcess:F2} | {s.Gen0}/{s.Gen1}/{s.Gen2} | {s.CrowdedFlushShare:P0} | {(Holds(l, flushMs) ? "yes" : "no")} |"));
        }
        // Compares relay with fan-out at the same room count. Run length is left out of the CPU
        // ratio because it cancels when both runs measured equally long.
        foreach (var group in rows.GroupBy(r => r.Load.Rooms))
        {
            // The rows are value tuples, so a missing mode yields a tuple with a null Load, not
            // null itself. That is why Load is tested below.
            var relay = group.FirstOrDefault(r => r.Load.Mode == "relay");
            var fanout = group.FirstOrDefault(r => r.Load.Mode == "fanout");
            if (relay.Load != null && fanout.Load != null)
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{group.Key} rooms: relay/fan-out delivered ratio {relay.Load.DeliveredPerSecond / fanout.Load.DeliveredPerSecond:F3}, CPU per message ratio {(relay.Server.CpuSeconds / relay.Load.DeliveredPerSecond) / (fanout.Server.CpuSeconds / fanout.Load.DeliveredPerSecond):F2}"));
        }
        foreach (var mode in rows.Select(r => r.Load.Mode).Distinct())
        {
            // The highest room count that held, even if a lower one did not: 5 yes, 10 no, 20 yes
            // prints 20. The default of 0 is needed because Max throws on an empty sequence of
            // ints.
            var held = rows.Where(r => r.Load.Mode == mode && Holds(r.Load, flushMs)).Select(r => r.Load.Rooms).DefaultIfEmpty(0).Max();
            sb.AppendLine($"{mode}: holds up to {held} rooms of those tried");
        }
        return sb.ToString();
    }
}
