namespace Gravemoths.Game.Tests.Match;

/// <summary>What a person watching the console sees through a round's end and a trip back to the menu.</summary>
public sealed class ConsoleNoiseTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly List<string> console = new();
    private readonly Action<string> sink;
    // Names no other test uses: the console sink is shared by every device of the process.
    private static readonly string[] names = ["Quill", "Wren", "Yarrow"];

    public ConsoleNoiseTests()
    {
        sink = line => { if (names.Any(n => line.StartsWith("[" + n + " ", StringComparison.Ordinal) || line.StartsWith("[[LV1]" + n + " ", StringComparison.Ordinal))) lock (console) console.Add(line); };
        lock (DeviceLog.Sinks) DeviceLog.Sinks.Add(sink);
    }

    public void Dispose()
    {
        lock (DeviceLog.Sinks) DeviceLog.Sinks.Remove(sink);
        world.Dispose();
    }

    [Fact]
    public void A_round_end_prints_no_warnings_no_census_names_no_item_moves_and_a_missing_moderator_list_once()
    {
        string missing = DocumentServer.UnreachableUrl;
        var ps = names.Select(n =>
        {
            TestPlayer p = world.AddPlayer(n, atMenu: false);
            p.Device.GetService<GameSettings>()!.ModUrl = missing;
            p.Device.LoadFirstScene(GameContent.MenuScene);
            return p;
        }).ToList();
        world.JoinMatch();
        world.RunUntil(() => ps.All(p => p.GS is { GameStarted: true }), 10, "match started");
        ps.SetPhase(6, 6, 1f);
        world.RunUntil(() => ps.All(p => p.LogHas("WonRound")), 10, "the survivors' win");
        world.RunSeconds(40f); // the win routine's 3 + 5 + 32 s, without the busy machine's real-time limit
        world.RunUntil(() => ps.All(p => p.Lobby is { Connected: true } && p.Device.Scenes.active.buildIndex == GameContent.MenuScene), 30, "all back at the menu");
        // The second menu visit's fetch of the missing list fails in real time: wait for it, not for game time.
        world.StepUntil(() => ps.All(p => p.Device.Log.Lines.Count(l => l.Contains("] Error at page: ")) >= 2), "the second visit's fetch failed too");
        world.RunSeconds(1f);

        string[] lines;
        lock (console) lines = console.ToArray();
        Assert.Contains(lines, l => l.EndsWith("] CountPlayers"));
        Assert.DoesNotContain(lines, l => l.Contains("WARN") || l.Contains("ERROR"));
        Assert.DoesNotContain(lines, l => names.Any(n => l.EndsWith("] [LV1]" + n)));
        Assert.DoesNotContain(lines, l => l.Contains("moving object: ") || l.Contains("] enabled "));
        Assert.InRange(lines.Count(l => l.Contains("] Error at page: ")), 0, 1);
        // All of it is still in each device's own log.
        Assert.Contains(ps[0].Device.Log.Lines, l => l.EndsWith("] [LV1]Quill"));
    }
}
