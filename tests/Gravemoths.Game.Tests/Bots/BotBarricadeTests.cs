namespace Gravemoths.Game.Tests.Bots;

/// <summary>Bots and barricades on the real farm over the room service.</summary>
public sealed class BotBarricadeTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    private static void Put(TestPlayer p, Vector3 at) => p.Do(() =>
    {
        GameObject body = GameSetup.GS!.Player!;
        body.GetComponent<Rigidbody>()!.position = at;
        body.transform.position = at;
    });

    private static Vector3 NodeAt(TestPlayer p, string name) =>
        p.Get(() => NavGraph.Current!.Nodes[NavGraph.Current.IndexOf(name)].Position + new Vector3(0f, 0.9f, 0f));

    /// <summary>Boards nailed in a planned doorway together with a prop under them, as one device sees them.</summary>
    private static List<string> NailedAcrossDoorways(TestPlayer p) => p.Get(() =>
    {
        NavGraph g = NavGraph.Current!;
        var doors = g.Barricades.Select(b => g.Nodes[g.IndexOf(b.Doorway)].Position).Distinct().ToList();
        var props = EngineObject.FindObjectsOfType<Prop>().Where(x => !x.IsBroken && doors.Any(d => Vector3.Distance(d, x.transform.position) < 1.6f)).ToList();
        return props.Where(x => x.nailed && x.nails >= 2 && props.Any(o => o != x && o.nailed && o.transform.position.Y < x.transform.position.Y - 0.2f))
            .Select(x => $"{x.name} with {x.nails} nails at {x.transform.position}").ToList();
    });

    [Fact]
    public void In_preparation_a_survivor_bot_bars_a_doorway_and_nails_a_board_over_its_blocker()
    {
        // Brought in at the menu, as the game and the balance runner bring bots: its frame then comes before its body's.
        var ps = new List<TestPlayer> { world.AddPlayer("Ann"), world.AddPlayer("Bob") };
        BotDriver bot = BotDriver.Attach(ps[0].Device, seed: 3);
        world.JoinMatch();
        world.RunUntil(() => ps.All(p => p.GS is { GameStarted: true } && p.HasBody), 10, "match started everywhere");
        // The other survivor is indoors already, so the bot need not wait to bar the doorways.
        Put(ps[1], NodeAt(ps[1], "up.c"));
        var seen = new List<string>();
        for (int i = 0; i < 115 * 5 && NailedAcrossDoorways(ps[1]).Count == 0; i++)
        {
            world.RunSeconds(0.2f);
            string s = ps[0].Get(() => bot.State + "/" + bot.BuildText);
            if (seen.Count == 0 || !seen[^1].EndsWith(": " + s, StringComparison.Ordinal)) seen.Add($"{i * 0.2f:0.0}: {s}");
        }
        // Seen from the other device: a board nailed over the prop that bars the doorway, the two held by the same nails.
        Assert.True(NailedAcrossDoorways(ps[1]).Count > 0, "nothing nailed across a doorway; the bot went " + string.Join(", ", seen.TakeLast(30))
            + "\n" + string.Join("\n", ps[0].Device.Log.Lines.Where(l => l.Contains("Bot ") || l.Contains("Nail")).TakeLast(40)));
    }

    [Fact]
    public void A_zombie_bot_claws_through_the_barricades_between_it_and_a_survivor()
    {
        var ps = world.StartMatch(2);
        TestPlayer hider = ps[0], hunter = ps[1];
        ps.SetPhase(2, 2, 160f);
        hunter.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        Put(hider, NodeAt(hider, "up.c"));
        // Every outer doorway barred by a heavy prop nailed in it, through the props' own calls.
        hider.Do(() =>
        {
            NavGraph g = NavGraph.Current!;
            var props = EngineObject.FindObjectsOfType<Prop>().Where(p => p.name == "Crate" || p.name == "Table").ToList();
            foreach (string door in new[] { "house.front", "house.side", "house.back" })
            {
                Prop p = props[0];
                props.RemoveAt(0);
                Vector3 at = g.Nodes[g.IndexOf(door)].Position + new Vector3(0f, 0.45f, 0f);
                p.Body.position = at;
                p.transform.position = at;
                p.transform.rotation = Quaternion.Euler(0f, door == "house.side" ? 90f : 0f, 0f);
                p.NailSync();
            }
        });
        Put(hunter, NodeAt(hunter, "yard.cw"));
        BotDriver.Attach(hunter.Device, seed: 5);
        world.Step(10);

        float closest = float.MaxValue;
        bool clawed = false, broke = false;
        var trace = new List<string>();
        for (int i = 0; i < 120 * 50 && closest > 2.5f; i++)
        {
            world.Step();
            Vector3 zombie = hunter.Get(() => GameSetup.GS!.Player!.transform.position);
            Vector3 survivor = hider.Get(() => GameSetup.GS!.Player!.transform.position);
            closest = Math.Min(closest, Vector3.Distance(zombie, survivor));
            string state = hunter.Get(() => EngineObject.FindObjectOfType<BotDriver>()!.State);
            clawed |= state == "claw barricade";
            if (i % 25 == 0) broke |= hider.Get(() => EngineObject.FindObjectsOfType<Prop>().Any(p => p.IsBroken));
            if (i % 100 == 0) trace.Add($"{i * 0.02f:0.0}s {state} at {zombie:0.0}");
        }
        Assert.True(clawed && broke, $"clawed {clawed}, broke {broke}\n" + string.Join("\n", trace));
        Assert.True(closest <= 2.5f, $"the bot came no nearer than {closest:0.0} m to the survivor upstairs\n" + string.Join("\n", trace));
    }

    [Fact]
    public void A_guard_watches_its_barred_doorway_and_falls_back_to_the_stand_once_the_barricade_is_half_clawed_away()
    {
        var ps = world.StartMatch(2);
        TestPlayer guard = ps[0], other = ps[1];
        ps.SetPhase(2, 2, 160f);
        Put(other, NodeAt(other, "up.c"));
        // The back doorway barred by the table its plan gives the first builder, nailed on its spot.
        (BarricadeJob job, Vector3 stand, Vector3 spot) = guard.Get(() =>
        {
            NavGraph g = NavGraph.Current!;
            BarricadeJob j = g.Barricades.First(b => b.Role == BarricadeRole.Blocker);
            Vector3 door = g.Nodes[g.IndexOf(j.Doorway)].Position, inner = g.Nodes[g.IndexOf(j.Side)].Position;
            Vector3 inward = Vector3.Normalize(new Vector3(inner.X - door.X, 0f, inner.Z - door.Z));
            return (j, BotDriver.GuardSpot(g, j).stand, door + inward * j.Inset + new Vector3(0f, 0.45f, 0f));
        });
        Prop Table() => EngineObject.FindObjectsOfType<Prop>().First(p => p.PV!.ViewID == job.PropView);
        guard.Do(() =>
        {
            Prop table = Table();
            table.Body.position = spot;
            table.transform.position = spot;
            table.transform.rotation = Quaternion.Identity;
            table.NailSync();
        });
        Put(guard, NodeAt(guard, job.Side));
        BotDriver bot = BotDriver.Attach(guard.Device, seed: 3);

        string Where() => guard.Get(() => $"{bot.State} at {GameSetup.GS!.Player!.transform.position:0.0}");
        Vector3 At() => guard.Get(() => GameSetup.GS!.Player!.transform.position);
        var seen = new List<string>();
        for (int i = 0; i < 20 * 5 && !(guard.Get(() => bot.State) == "guard" && Vector3.Distance(At(), stand) < 1.2f); i++)
        {
            world.RunSeconds(0.2f);
            if (i % 5 == 0) seen.Add(Where());
        }
        Assert.True(guard.Get(() => bot.State) == "guard" && Vector3.Distance(At(), stand) < 1.2f,
            $"the bot did not take its post at {stand:0.0} by {job.Doorway}: " + string.Join(", ", seen));
        // Standing guard, it faces out through the doorway.
        world.RunSeconds(1f);
        Vector3 look = guard.Get(() => GameSetup.GS!.Player!.transform.forward);
        Vector3 outward = Vector3.Normalize(new Vector3(spot.X - stand.X, 0f, spot.Z - stand.Z));
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(look.X, 0f, look.Z)), outward) > 0.9f, $"the guard looks along {look:0.00}, not at its barricade");

        // Clawed to under half its health, the barricade is left before it breaks: the guard goes up to the stand.
        // As a zombie's claws would, on every device at once.
        foreach (TestPlayer p in ps) p.Do(() => { Prop table = Table(); table.DamageProp(table.maxHealth * 0.6f); });
        seen.Clear();
        for (int i = 0; i < 40 * 5 && At().Y < FarmhouseHouse.Upper; i++)
        {
            world.RunSeconds(0.2f);
            if (i % 5 == 0) seen.Add(Where());
        }
        Assert.True(At().Y >= FarmhouseHouse.Upper, "the guard stayed below: " + string.Join(", ", seen.TakeLast(8)));
        Assert.False(guard.Get(() => Table().IsBroken));
    }
}
