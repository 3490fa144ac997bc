using System.Diagnostics;
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;
using Gravemoths.Net.Client;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Server;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Bench.Props;

/// <summary>
/// What networked props cost. "physics": one frame of the Farmhouse with every prop settled, as the map
/// was before props were networked (plain rigid bodies), on the master (props dynamic and asleep) and on
/// any other device (props kinematic, following the owner). "traffic": the download the prop sync adds over
/// the real relay: 20 props tumbling at once, and a room of 8 where everyone carries a prop. "balance N":
/// N whole bot matches (<see cref="BalanceRunner"/>).
/// </summary>
public static class PropBench
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        if (mode is "physics" or "all") Physics();
        if (mode is "traffic" or "all") Traffic();
        if (mode == "balance") return BalanceRunner.Run(args[1..]);
        return 0;
    }

    // ---- physics ----

    private enum Setup { Plain, Master, Follower }

    private static void Physics()
    {
        const int frames = 3000;
        var results = new Dictionary<Setup, (double mean, double p99)>();
        // Twice each, the first run warming up: the second is reported.
        foreach (Setup s in Enum.GetValues<Setup>()) Frames(s, frames);
        foreach (Setup s in Enum.GetValues<Setup>()) results[s] = Frames(s, frames);
        Console.WriteLine($"Farmhouse, every prop settled, {frames} frames of {Dt} s, one device (map and props only):");
        foreach (var (s, (mean, p99)) in results)
            Console.WriteLine($"  {s,-9} mean {mean:0.000} ms, p99 {p99:0.000} ms, vs plain {mean - results[Setup.Plain].mean:+0.000;-0.000} ms");
    }

    private static (double mean, double p99) Frames(Setup setup, int frames)
    {
        var device = new Device(new DeviceOptions { Name = "props-" + setup, Catalog = new Catalog(), Seed = 5 });
        device.Run(FarmhouseMap.Build);
        device.Run(() =>
        {
            foreach (Prop p in EngineObject.FindObjectsOfType<Prop>())
            {
                if (setup == Setup.Plain)
                {
                    EngineObject.Destroy(p.GetComponent<PropMotion>());
                    EngineObject.Destroy(p);
                }
                if (setup == Setup.Follower) p.Body.isKinematic = true;
            }
        });
        for (int i = 0; i < 300; i++) device.Step(Dt);
        var times = new double[frames];
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            device.Step(Dt);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return (times.Average(), times[(int)(frames * 0.99)]);
    }

    // ---- traffic ----

    private static void Traffic()
    {
        double quiet = Download(players: 2, tumbling: 0, carrying: false);
        double tumbling = Download(players: 2, tumbling: 20, carrying: false);
        Console.WriteLine("Download of one client over the relay (payload bytes; +28 B of IP and UDP per packet in brackets):");
        Console.WriteLine($"  2 players, bodies moving:                 {quiet / 1024:0.00} KB/s");
        Console.WriteLine($"  2 players, bodies moving, 20 props tumbling: {tumbling / 1024:0.00} KB/s, so {(tumbling - quiet) / 1024:0.00} KB/s more");
        double carrying = Download(players: 8, tumbling: 0, carrying: true);
        double walking = Download(players: 8, tumbling: 0, carrying: false);
        Console.WriteLine($"  8 players walking:                        {walking / 1024:0.00} KB/s");
        Console.WriteLine($"  8 players each carrying a prop:           {carrying / 1024:0.00} KB/s (budget 12 KB/s)");
    }

    /// <summary>
    /// Bytes a second that the last client receives while every client moves its body, the master also
    /// tumbles that many scene props, and, when carrying, each client moves a prop of its own.
    /// </summary>
    private static double Download(int players, int tumbling, bool carrying)
    {
        var clock = new ManualClock();
        var network = new InProcessNetwork(clock);
        using var server = new RelayServer(network.CreateServer(), clock);
        var clients = new List<(RoomClient client, CountingTransport wire)>();
        for (int i = 0; i < players; i++)
        {
            var wire = new CountingTransport(network.CreateClient());
            var c = new RoomClient(wire, clock);
            c.Connect("bench-" + i, DeviceKey.Create(), "P" + i);
            clients.Add((c, wire));
        }
        void Tick()
        {
            clock.Advance(20);
            server.Poll();
            foreach (var (c, _) in clients) c.Poll();
        }
        // Identities are checked off the relay's thread: give the set-up real time too.
        void Until(Func<bool> done)
        {
            for (int i = 0; i < 2000 && !done(); i++) { Tick(); Thread.Sleep(1); }
            if (!done()) throw new InvalidOperationException("bench room not ready");
        }
        Until(() => clients.All(x => x.client.IsConnected));
        clients[0].client.CreateRoom("props");
        Until(() => clients[0].client.InRoom);
        foreach (var (c, _) in clients.Skip(1)) c.JoinRoom("props");
        Until(() => clients.All(x => x.client.InRoom));

        var bodies = clients.Select(x => x.client.Instantiate("Characters/Player", Vector3.Zero, Quaternion.Identity)).ToList();
        var carried = carrying ? clients.Select(x => x.client.Instantiate("Prop", Vector3.Zero, Quaternion.Identity, allowTakeover: true)).ToList() : new List<NetObject>();
        var props = Enumerable.Range(0, tumbling).Select(i => clients[0].client.SceneObject(FarmhouseProps.FirstView + i)).ToList();
        for (int i = 0; i < 50; i++) Tick();

        var sentAt = props.Select(_ => float.NegativeInfinity).ToArray();
        CountingTransport watched = clients[^1].wire;
        long start = watched.BytesDown, startPackets = watched.PacketsDown;
        const int seconds = 20;
        for (int f = 0; f < seconds * 50; f++)
        {
            float t = f * Dt;
            for (int i = 0; i < clients.Count; i++)
            {
                var at = new Vector3(MathF.Sin(t + i) * 10f, 1f, MathF.Cos(t + i) * 10f);
                clients[i].client.SetPose(bodies[i], at, Quaternion.CreateFromYawPitchRoll(t, 0f, 0f));
                if (carrying) clients[i].client.SetPose(carried[i], at + new Vector3(0f, 0.4f, 1.5f), Quaternion.CreateFromYawPitchRoll(t, 0.3f, 0f));
            }
            // As PropMotion sends them: every prop that moves waits its share of the device's prop allowance.
            float interval = MathF.Max(PropPoseBudget.FastestInterval, props.Count / PropPoseBudget.PosesPerSecond);
            for (int i = 0; i < props.Count; i++)
            {
                if (t - sentAt[i] < interval) continue;
                sentAt[i] = t;
                clients[0].client.SetPose(props[i], new Vector3(i, 1f + MathF.Abs(MathF.Sin(t * 3f + i)), t), Quaternion.CreateFromYawPitchRoll(t * 2f + i, t * 3f, t));
            }
            Tick();
        }
        long bytes = watched.BytesDown - start, packets = watched.PacketsDown - startPackets;
        foreach (var (c, _) in clients) c.Dispose();
        return (bytes + 28.0 * packets) / seconds;
    }
}
