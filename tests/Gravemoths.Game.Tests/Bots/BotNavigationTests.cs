/*
 * Plays a two-player match in which a bot drives the zombie, and measures how near it comes to a
 * survivor placed at a named navigation node. The hider's device moves its own body to the node,
 * the bot is attached to the hunter's device, and the world is then stepped while both positions
 * are read from their owners' devices. The test passes once the gap is 2.5 m or less; otherwise
 * the collected trace of states and routes explains the failure.
 */
namespace Gravemoths.Game.Tests.Bots;

/// <summary>A zombie bot finds a survivor who hides upstairs or in the loft of the real Farmhouse map.</summary>
public sealed class BotNavigationTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("loft.w")]
    [InlineData("up.c")]
    [InlineData("tower.p.sw")]
    [InlineData("shed.c")]
    public void A_zombie_bot_reaches_a_survivor_hiding_off_the_ground(string hideout)
    {
        var ps = world.StartMatch(2);
        TestPlayer hider = ps[0], hunter = ps[1];
        ps.SetPhase(2, 2, 160f);
        hunter.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        Vector3 spot = hider.Get(() => NavGraph.Current!.Nodes[NavGraph.Current.IndexOf(hideout)].Position + new Vector3(0f, 0.9f, 0f));
        hider.Do(() =>
        {
            GameObject body = GameSetup.GS!.Player!;
            body.GetComponent<Rigidbody>()!.position = spot;
            body.transform.position = spot;
        });
        BotDriver.Attach(hunter.Device, seed: 3);
        world.Step(10);

        float closest = float.MaxValue;
        var trace = new List<string>();
        // At 0.02 s a step, the scale the trace uses, 60 * 50 steps give the bot 60 seconds;
        // reaching 2.5 m ends the loop early.
        for (int i = 0; i < 60 * 50 && closest > 2.5f; i++)
        {
            world.Step();
            Vector3 zombie = hunter.Get(() => GameSetup.GS!.Player!.transform.position);
            Vector3 survivor = hider.Get(() => GameSetup.GS!.Player!.transform.position);
            closest = Math.Min(closest, Vector3.Distance(zombie, survivor));
            if (i % 100 == 0) trace.Add($"{i * 0.02f:0.0}s {hunter.Get(() => EngineObject.FindObjectOfType<BotDriver>()!.State)} [{hunter.Get(() => EngineObject.FindObjectOfType<BotDriver>()!.RouteText)}] at {zombie:0.0} to {survivor:0.0}");
        }
        Assert.True(closest <= 2.5f, $"the bot came no nearer than {closest:0.0} m to {hideout}\n" + string.Join("\n", trace));
    }
}
