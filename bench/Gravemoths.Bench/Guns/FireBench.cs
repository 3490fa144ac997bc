using System.Globalization;
using Gravemoths.Bench.Net;

namespace Gravemoths.Bench.Guns;

/// <summary>
/// "shot fire": rooms of 16 players who all fire the busiest gun at once (the SMG: 12 shots a second, each a
/// hit and a shot effect through the server, 24 calls a second on top of 20 poses) against the reference
/// load (20 poses and 2 calls a second), on the same relay set-up as "net run". The figure that matters is
/// the server's CPU per delivered message, firing against reference.
/// </summary>
public static class FireBench
{
    /// <summary>Calls a second of one player holding the SMG's trigger down.</summary>
    public const double FiringCallHz = 24;

    public static int Run(string[] args)
    {
        var rest = new BenchArgs(args);
        int[] roomCounts = rest.Ints("rooms", [1, 5]);
        int seconds = rest.Int("seconds", 10);
        int port = rest.Int("port", 33040);
        string serverCpu = rest.Text("server-cpu", "1");
        string clientCpus = rest.Text("client-cpus", $"2-{Environment.ProcessorCount - 1}");
        var rows = new List<(LoadResult Load, ServerReport Server)>();
        foreach (int rooms in roomCounts)
        {
            double? reference = null;
            foreach (var (name, callHz) in new[] { ("reference", 2.0), ("firing", FiringCallHz) })
            {
                var row = Orchestrator.RunOne(BenchMode.Relay, rooms, seconds, 3, 10, serverCpu, clientCpus, port++, "",
                    ["--call-hz", callHz.ToString(CultureInfo.InvariantCulture)]);
                if (row == null)
                {
                    Console.Error.WriteLine($"{name} {rooms} rooms: failed");
                    continue;
                }
                rows.Add(row.Value);
                double us = row.Value.Server.CpuSeconds / row.Value.Server.Seconds / row.Value.Load.DeliveredPerSecond * 1e6;
                reference ??= us;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-9} {rooms,2} rooms of 16, {callHz,2} calls/s each: {row.Value.Load.DeliveredPerSecond,8:F0} msg/s delivered, server {us:F2} us/msg ({us / reference.Value:P0} of reference), p99 {row.Value.Load.P99Ms:F1} ms, calls lost {Math.Max(0, row.Value.Load.CallsExpected - row.Value.Load.CallsReceived) + row.Value.Load.ReliableGaps}"));
            }
        }
        Console.WriteLine(Orchestrator.Table(rows, 10));
        return 0;
    }
}
