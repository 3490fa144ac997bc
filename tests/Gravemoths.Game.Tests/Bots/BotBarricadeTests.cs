namespace Gravemoths.Game.Tests.Bots;

/// <summary>Bots and barricades on the real farm over the room service.</summary>
public sealed class BotBarricadeTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void In_preparation_a_survivor_bot_bars_a_doorway_with_a_prop_and_nails_a_board_into_it()
    {
        var ps = world.StartMatch(2);
        BotDriver bot = BotDriver.Attach(ps[0].Device, seed: 3);
        var seen = new List<string>();
        for (int i = 0; i < 115 * 5; i++)
        {
            world.RunSeconds(0.2f);
            string s = ps[0].Get(() => bot.State + "/" + bot.BuildState);
            if (seen.Count == 0 || seen[^1] != s) seen.Add($"{i * 0.2f:0.0}: {s}");
            if (ps[1].Get(() => EngineObject.FindObjectsOfType<Prop>().Any(p => p.nailed))) break;
        }
        // Seen from the other device: nailed, and standing in one of the doorways.
        var nailed = ps[1].Get(() => EngineObject.FindObjectsOfType<Prop>().Where(p => p.nailed)
            .Where(p => NavGraph.Current!.Nodes.Any(n => n.Kind == NavNodeKind.Door && Vector3.Distance(n.Position, p.transform.position) < 2f))
            .Select(p => p.name + " at " + p.transform.position).ToList());
        Assert.True(nailed.Count > 0, "nothing nailed; the bot went " + string.Join(", ", seen)
            + "\n" + string.Join("\n", ps[0].Device.Log.Lines.Where(l => l.Contains("Nail") || l.Contains("nail")).TakeLast(20)) + "\n" + string.Join("\n", ps[0].ChatLines.TakeLast(8)));
    }
}
