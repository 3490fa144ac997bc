// Dispatches on the first argument: "net ..." runs the room-service bench.
if (args.Length > 0 && args[0] == "net") return Gravemoths.Bench.Net.NetBench.Run(args[1..]);
Console.WriteLine("usage: Gravemoths.Bench net <run|replay|failover|soak|smoke> [options]");
return args.Length == 0 ? 0 : 2;
