using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gravemoths.Engine;
using Gravemoths.Game;
using Gravemoths.Net.Client;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Bench.Props;

/// <summary>
/// Plays whole bot matches on the Farmhouse, headless and as fast as the machine allows: eight bot devices
/// over the real relay (in-process transport, one fixed clock), each through its menu, lobby and server
/// button, each driven by the bot through the input model. Prints each match's outcome and the wave it
/// reached, then the distribution. Matches run in parallel, one thread each.
/// </summary>
public static class BalanceRunner
{
    private const float Dt = 0.02f;
    /// <summary>Game seconds after which a match that has not ended is counted as unfinished.</summary>
    private const float MatchLimit = MatchLength + 60f;
    private const float MatchLength = 120f + 5f * (165f + 80f) + 165f;

    public const string NotStarted = "not started";

    public sealed record Result(int Seed, string Outcome, int Wave, bool ReachedInterval, float Seconds, double WallSeconds, string Props = "");

    public static int Run(string[] args)
    {
        int matches = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 20;
        int players = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 8;
        int parallel = args.Length > 2 && int.TryParse(args[2], out int q) ? q : Math.Max(1, Environment.ProcessorCount / 2);
        // The number of the first match, so that a later run can play the seeds of matches that did not start.
        int first = args.Length > 3 && int.TryParse(args[3], out int f) ? f : 1;
        var results = new Result[matches];
        if (Environment.GetEnvironmentVariable("BALANCE_LOG") is { Length: > 0 } file)
        {
            var writer = new StreamWriter(file) { AutoFlush = true };
            Action<string> sink = line => { lock (writer) writer.WriteLine(line); };
            DeviceLog.Sinks.Add(sink);
            DeviceLog.DetailSinks.Add(sink);
        }
        Action<string>? trace = null;
        if (Environment.GetEnvironmentVariable("BALANCE_TRACE") is { Length: > 0 } traceFile)
        {
            var writer = new StreamWriter(traceFile) { AutoFlush = true };
            trace = line => { lock (writer) writer.WriteLine(line); };
        }
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            int n = first + i;
            // A busy machine can keep the lobby from answering in time: such a match never began, so it is played again.
            for (int attempt = 0; attempt < 3 && (attempt == 0 || results[i].Outcome == NotStarted); attempt++)
                results[i] = Play(n, seed: 1000 + (n - 1) * 37, players, trace);
            Result r = results[i];
            Console.WriteLine($"match {n,2}: {r.Outcome,-10} wave {r.Wave} interval {(r.ReachedInterval ? "yes" : "no ")} at {r.Seconds,6:0} s of game ({r.WallSeconds:0} s wall), props {r.Props}");
        });
        Console.WriteLine();
        Console.WriteLine($"{matches} matches of {players} bots:");
        foreach (var g in results.GroupBy(r => r.Outcome).OrderBy(g => g.Key))
            Console.WriteLine($"  {g.Key,-10} {g.Count(),3} ({100.0 * g.Count() / matches:0}%)");
        Console.WriteLine($"  survivors reached the first interval: {results.Count(r => r.ReachedInterval)} ({100.0 * results.Count(r => r.ReachedInterval) / matches:0}%)");
        Console.WriteLine("  wave reached: " + string.Join(", ", Enumerable.Range(0, 7).Select(w => $"{w}: {results.Count(r => r.Wave == w)}")));
        return 0;
    }

    private static Result Play(int match, int seed, int players, Action<string>? trace)
    {
        var watch = Stopwatch.StartNew();
        var clock = new ManualClock();
        var network = new InProcessNetwork(clock);
        using var server = new RelayServer(network.CreateServer(), clock);
        Catalog catalog = GameContent.CreateCatalog();
        string nowhere = Unreachable();
        var devices = new List<(Device device, NetRoomService service)>();
        var bots = new List<(Device, BotDriver)>();
        var host = new HeadlessHost();
        host.BeforeStep += dt =>
        {
            clock.Advance((long)MathF.Round(dt * 1000f));
            server.Poll();
        };
        for (int i = 0; i < players; i++)
        {
            // The match in the name keeps the devices of parallel matches apart in a shared log.
            var device = new Device(new DeviceOptions { Name = $"m{match}bot{i}", Catalog = catalog, Seed = seed + i });
            var settings = new GameSettings().UseWebAddress(nowhere);
            device.SetService(settings.WithoutServices());
            device.Profile.SetString(ProfileKeys.Username, "Bot" + i);
            device.Profile.SetString(ProfileKeys.UserID, UserId.New());
            var service = new NetRoomService(device, new RoomClient(network.CreateClient(), clock), clock, DeviceKey.Create());
            bots.Add((device, BotDriver.Attach(device, seed: seed + i)));
            devices.Add((device, service));
            host.Add(device);
            device.LoadFirstScene(GameContent.MenuScene);
        }

        // Each presses the server button once its lobby is ready, one after the other.
        int joined = 0;
        float limit = 0f;
        var joining = Stopwatch.StartNew();
        while (joined < players && (limit < 120f || joining.Elapsed.TotalSeconds < 180))
        {
            var (device, service) = devices[joined];
            bool ready = device.Run(() => Lobby.lobby is { Connected: true } && service.NickName.Length > 0);
            if (ready && device.Run(() => PressServer("Farmhouse")))
            {
                joined++;
                for (int k = 0; k < 10; k++) host.Step(Dt);
            }
            host.Step(Dt);
            limit += Dt;
            Thread.Sleep(ready ? 0 : 1);
        }

        if (joined < players)
        {
            foreach (var (_, service) in devices) service.Dispose();
            return new Result(seed, NotStarted, 0, false, 0f, watch.Elapsed.TotalSeconds);
        }
        Device first = devices[0].device;
        int wave = 0;
        bool interval = false;
        string outcome = "unfinished";
        float t = 0f, nextSample = 0f, nextTally = 0f;
        var tally = new PropTally();
        BalanceTrace? tracer = trace != null ? new BalanceTrace(match, bots, trace) : null;
        while (t < MatchLimit)
        {
            host.Step(Dt);
            t += Dt;
            if (tracer != null && t >= nextSample) { tracer.Sample(t); nextSample = t + 0.5f; }
            if (t >= nextTally) { first.Run(tally.Look); nextTally = t + 0.5f; }
            (int round, int next, bool started) = first.Run(() => GameSetup.GS is { } gs ? (gs.round, gs.nextRound, gs.GameStarted) : (0, 0, false));
            if (first.Log.Contains("WonRound")) { outcome = "survivors"; break; }
            if (first.Log.Contains("LostRound")) { outcome = "zombies"; break; }
            if (!started || round > 6) continue;
            if (next == round && round > wave) wave = round;
            if (round >= 1 && next == round + 1) interval = true;
        }
        tracer?.End(t, outcome + ", props " + tally);
        foreach (var (_, service) in devices) service.Dispose();
        return new Result(seed, outcome, wave, interval, t, watch.Elapsed.TotalSeconds, tally.ToString());
    }

    private static bool PressServer(string stem)
    {
        foreach (Game.Server s in EngineObject.FindObjectsOfType<Game.Server>())
            if (s.ServerName == stem) { s.JoinServer(); return true; }
        return false;
    }

    /// <summary>A loopback address nothing listens on: the documents fail at once and the game goes on without them.</summary>
    private static string Unreachable()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"127.0.0.1:{port}";
    }
}
