// Dispatches on the first argument: "net ..." runs the room-service bench, "engine ..." the frame bench.
if (args.Length > 0 && args[0] == "net") return Gravemoths.Bench.Net.NetBench.Run(args[1..]);
// The first word is cut off before the arguments are passed on, so each bench sees only its own
// options.
if (args.Length > 0 && args[0] == "engine") return Gravemoths.Bench.Engine.EngineBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "props") return Gravemoths.Bench.Props.PropBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "services") return Gravemoths.Bench.Services.ServicesBench.Run(args[1..]);
// Must stand before the plain "shot" test, which would otherwise match first and hand "fire" to
// ShotBench as an argument.
if (args.Length > 1 && args[0] == "shot" && args[1] == "fire") return Gravemoths.Bench.Guns.FireBench.Run(args[2..]);
if (args.Length > 0 && args[0] == "shot") return Gravemoths.Bench.Guns.ShotBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "hostile") return Gravemoths.Bench.Trust.HostileClient.Run(args[1..]);
// Reached only when no command above matched, because each of them returns.
Console.WriteLine("usage: Gravemoths.Bench net <run|replay|failover|soak|smoke> [options]");
Console.WriteLine("       Gravemoths.Bench engine [frames|physics]");
Console.WriteLine("       Gravemoths.Bench shot [shots] [crates] | shot fire [--rooms 1,5] [--seconds 10]");
Console.WriteLine("       Gravemoths.Bench services [players]");
Console.WriteLine("       Gravemoths.Bench props [physics|traffic|balance [matches] [players] [parallel] [first]]");
Console.WriteLine("       Gravemoths.Bench hostile --server HOST:PORT --room NAME [--seconds N]");
// A call without arguments just asks for the usage text and gives 0; an unknown command gives 2,
// so scripts notice it.
return args.Length == 0 ? 0 : 2;
