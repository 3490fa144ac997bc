namespace Gravemoths.Bench.Net;

/// <summary>
/// Room-service bench: "net run" (echo, fan-out and relay at 5..80 rooms, server pinned to one core),
/// "net replay" (late joiner of a room with many buffered calls), "net failover" (master leave and crash),
/// "net soak" (one long relay run), "net smoke" (a short bounded check for CI).
/// </summary>
public static class NetBench
{
    public static int Run(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "help";
        var rest = new BenchArgs(args.Skip(1));
        switch (command)
        {
            case "run": return Orchestrator.Run(rest);
            case "soak":
                return Orchestrator.Run(new BenchArgs(["--rooms", rest.Text("rooms", "25"), "--modes", "relay", "--seconds", (rest.Int("minutes", 10) * 60).ToString(), "--warmup", "10"]));
            case "server": return BenchServer.Run(rest);
            case "load": return LoadRunner.Run(rest);
            case "replay": return ReplayBench.Run(rest);
            case "failover": return FailoverBench.Run(rest);
            case "smoke": return SmokeBench.Run(rest);
            case "cluster": return ClusterBench.Run(rest);
            case "cluster-server": return ClusterBenchServer.Run(rest);
            default:
                Console.WriteLine("net run [--rooms 5,10,20,40,80] [--modes echo,fanout,relay] [--seconds 10] [--flush-ms 10] [--server-cpu 1] [--client-cpus 2-14]");
                Console.WriteLine("net cluster [--one 15,20,25,30] [--four 60,70,80,90,100] [--seconds 10] (one node vs four behind Redis)");
                Console.WriteLine("net replay [--counts 1000,2000,5000,10000] | net failover | net soak [--minutes 10] | net smoke");
                return command == "help" ? 0 : 2;
        }
    }
}
