using System.Numerics;
using System.Text;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths.Bench.Props;

/// <summary>
/// What a balance match looked like, for finding out why one side wins: each survivor's death (wave, place,
/// what the bot was doing, its points, guns and rounds, zombies around it), each phase change (who is left,
/// their points and guns, the barricades standing) and the zombie kills per wave. Writes to BALANCE_TRACE.
/// </summary>
public sealed class BalanceTrace
{
    private sealed class Seen
    {
        public bool Survivor, Present;
        public float Health;
        public string Last = "";
    }

    private readonly int match;
    private readonly Action<string> write;
    private readonly List<(Device device, BotDriver bot)> devices;
    private readonly Dictionary<Device, Seen> seen = new();
    private (int, int) phase;
    private int kills;
    private float nextCensus;
    /// <summary>Seconds between full looks at every survivor (BALANCE_TRACE_EVERY); 0 for phase changes only.</summary>
    private readonly float every = float.TryParse(Environment.GetEnvironmentVariable("BALANCE_TRACE_EVERY"), out float e) ? e : 0f;

    public BalanceTrace(int match, List<(Device, BotDriver)> devices, Action<string> write)
    {
        this.match = match;
        this.devices = devices;
        this.write = write;
        foreach (var (d, _) in devices) seen[d] = new Seen();
    }

    /// <summary>Looks at every device once; call about twice a second of game time.</summary>
    public void Sample(float t)
    {
        (int round, int next) = devices[0].device.Run(() => GameSetup.GS is { } gs ? (gs.round, gs.nextRound) : (0, 0));
        if ((round, next) != phase)
        {
            if (phase.Item1 == phase.Item2 && phase.Item1 > 0) Line(t, $"wave {phase.Item1} over: {kills} zombie kills");
            kills = 0;
            phase = (round, next);
            Line(t, $"phase {round},{next}: " + Census());
        }
        if (every > 0f && t >= nextCensus)
        {
            nextCensus = t + every;
            Line(t, $"census {round},{next}: " + Census());
        }
        foreach (var (device, bot) in devices)
        {
            Seen s = seen[device];
            var now = device.Run(() =>
            {
                RigidbodyFirstPersonController? me = RigidbodyFirstPersonController.controller;
                GameMaster? gm = GameMaster.GM;
                if (me == null || gm == null || !me.isActiveAndEnabled) return ((bool, bool, float, string)?)null;
                return (true, !gm.Zombie, gm.Health, Describe(me, gm, bot));
            });
            if (now is not { } n) { s.Present = false; continue; }
            if (s.Present && s.Survivor && !n.Item2)
                Line(t, $"{device.Name} died in phase {round},{next}: before {s.Last}");
            if (s.Present && !s.Survivor && !n.Item2 && n.Item3 > s.Health + 50f) kills++;
            s.Present = true;
            s.Survivor = n.Item2;
            s.Health = n.Item3;
            if (n.Item2) s.Last = n.Item4;
        }
    }

    public void End(float t, string outcome) => Line(t, $"ends: {outcome}, phase {phase.Item1},{phase.Item2}: " + Census());

    private string Census()
    {
        var sb = new StringBuilder();
        foreach (var (device, bot) in devices)
        {
            string? d = device.Run(() => RigidbodyFirstPersonController.controller is { } me && GameMaster.GM is { } gm && me.isActiveAndEnabled
                ? gm.Zombie ? DescribeZombie(me, gm, bot) : Describe(me, gm, bot) : null);
            if (d != null) sb.Append("\n    ").Append(device.Name).Append(' ').Append(d);
        }
        (int nailed, int broken) = devices[0].device.Run(() =>
        {
            var props = EngineObject.FindObjectsOfType<Prop>();
            return (props.Count(p => p.nailed && !p.IsBroken), props.Count(p => p.IsBroken));
        });
        return $"nailed {nailed}, broken {broken}" + sb;
    }

    private static string DescribeZombie(RigidbodyFirstPersonController me, GameMaster gm, BotDriver bot)
    {
        Vector3 at = me.transform.position;
        return $"zombie hp {gm.Health:0} at {Nearest(at)} ({at.X:0.0} {at.Y:0.0} {at.Z:0.0}) [{bot.State}] route {bot.RouteText}";
    }

    private static string Nearest(Vector3 at) => NavGraph.Current is { Nodes.Count: > 0 } g ? g.Nodes.OrderBy(n => Vector3.Distance(n.Position, at)).First().Name : "?";

    private static string Describe(RigidbodyFirstPersonController me, GameMaster gm, BotDriver bot)
    {
        Vector3 at = me.transform.position;
        string where = NavGraph.Current is { Nodes.Count: > 0 } g
            ? g.Nodes.OrderBy(n => Vector3.Distance(n.Position, at)).First().Name : "?";
        var guns = me.Items!.GetComponentsInChildren<Gun>(true).Select(x => $"{x.name}:{x.AmmoLeft}");
        string held = me.Items.GetComponent<ItemScroll>()?.currentWeapon?.name ?? "-";
        int near = GameObject.FindGameObjectsWithTag(Tags.Zombie)
            .Count(z => z.transform.parent == null && z.GetComponent<PlayermodelMaster>() != null && Vector3.Distance(z.transform.position, at) < 6f);
        return $"hp {gm.Health:0} pts {gm.Points:0.0} at {where} y {at.Y:0.0} [{bot.State}/{bot.Gunner.State}/{bot.BuildText}] held {held} "
            + $"guns {string.Join(" ", guns)} pools P{gm.PistolAmmo} S{gm.SmgAmmo} G{gm.ShotgunAmmo} A{gm.AssaultRifleAmmo} N{gm.Nails} M{gm.MedicalSupplies} zombies<6m {near}";
    }

    private void Line(float t, string text) => write($"m{match} {t,6:0} {text}");
}
