namespace Gravemoths.Game.Tests.Harness;

/// <summary>Shortcuts that move a whole room's match along.</summary>
public static class MatchSteps
{
    /// <summary>N players (the first is the master) in a running preparation, each with a body.</summary>
    public static List<TestPlayer> StartMatch(this TestWorld world, int n, params string[] moderatorNames) =>
        world.StartMatch(n, atMenu: null, moderatorNames);

    /// <summary>
    /// As <see cref="StartMatch(TestWorld, int, string[])"/>, running <paramref name="atMenu"/> once every lobby
    /// is ready and before anyone joins: a nickname holds for as long as its player is in the room, so a test
    /// sets one there.
    /// </summary>
    public static List<TestPlayer> StartMatch(this TestWorld world, int n, Action<List<TestPlayer>>? atMenu, params string[] moderatorNames)
    {
        world.Moderators.Text = string.Join("\n", moderatorNames.Select(m => "user-" + m.ToLowerInvariant()));
        var players = new List<TestPlayer>();
        for (int i = 0; i < n; i++) players.Add(world.AddPlayer(Names[i]));
        if (atMenu != null)
        {
            world.RunUntil(() => players.All(p => p.LobbyReady), 30f, "every lobby ready");
            atMenu(players);
        }
        world.JoinMatch();
        world.RunUntil(() => players.All(p => p.GS is { GameStarted: true }), 10, "match started everywhere");
        world.RunSeconds(0.5f); // bodies take their start-up roles, start-up censuses settle
        return players;
    }

    public static readonly string[] Names = ["Ann", "Bob", "Cid", "Dee", "Eve", "Fay", "Gus", "Hal", "Ivy", "Jon", "Kim", "Lou", "Max", "Ned", "Oli", "Pam"];

    /// <summary>Puts every device at the same phase, as if their clocks had counted there together.</summary>
    public static void SetPhase(this IEnumerable<TestPlayer> players, int round, int nextRound, float time)
    {
        foreach (TestPlayer p in players)
            p.Do(() =>
            {
                GameSetup gs = GameSetup.GS!;
                gs.round = round;
                gs.nextRound = nextRound;
                gs.time = time;
            });
    }

    public static string Timer(this TestPlayer p) => p.GS!.ServerInfoText!.text;

    public static bool IsZombie(this TestPlayer p) => p.Get(() => RigidbodyFirstPersonController.controller is { Zombie: true });

    public static int SurvivorBodies(this TestPlayer p) => p.Get(() => GameObject.FindGameObjectsWithTag(Tags.Player).Length);
}
