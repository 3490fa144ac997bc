/*
 * Drives sign-in, level reports, achievements and their screens on simulated devices against the
 * real services. Launch takes a player from the start-up scene to the menu, but sign-in and
 * reports finish later over HTTP, so tests poll with StepUntil before they check anything.
 * Server-side facts are read straight from the store, and what the player sees is read from
 * ServicesScreen. An unlock also needs play time credited on the server, which Played adds by
 * hand. One test swaps in a platform that throws, to show that start-up survives it.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Gravemoths.Game.Tests.Frontend;

/// <summary>The game-services front from the start-up scene on, over the real server's services and its SQLite file.</summary>
public sealed class GameServicesTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ServicesServer services = new();
    private string Board => GameSettings.Default.LeaderboardId;
    private string Survivor => GameSettings.Default.AchievementId;

    public GameServicesTests() => world.Configure = services.PointAt;

    public void Dispose()
    {
        // Devices are taken down before the services they may still be calling.
        world.Dispose();
        services.Dispose();
    }

    /// <summary>
    /// The profile callback runs before the first scene loads, so start-up already sees the changed
    /// keys. Returning means only that the menu is up; the player may not be signed in yet.
    /// </summary>
    private TestPlayer Launch(string name, int level = 1, Action<ProfileStore>? profile = null)
    {
        TestPlayer p = world.AddPlayer(name, level: level, atMenu: false);
        profile?.Invoke(p.Device.Profile);
        p.Device.LoadFirstScene(GameContent.StartupScene);
        world.StepUntil(() => p.Get(() => EngineObject.FindObjectOfType<Menu>() != null), "menu loaded");
        return p;
    }

    private static bool SignedIn(TestPlayer p) => p.Get(() => GameServices.PS?.Platform?.IsAuthenticated == true);
    /// <summary>
    /// Null until a screen has been made, and also when the platform is not the server-backed one.
    /// </summary>
    private static ServicesScreen? Screen(TestPlayer p) => p.Get(() => (GameServices.PS?.Platform as ServerGameServices)?.Screen);
    /// <summary>
    /// Null as long as the board holds no score for the user, so comparing it with a level is
    /// simply false until the report lands.
    /// </summary>
    private long? Score(string userId) => services.Host.Services.Store.Score(Board, userId);

    /// <summary>Credits play: these services count their own relay's rooms, not the test world's, and an unlock needs play behind it.</summary>
    private void Played(string userId, int seconds) => services.Host.Services.Store.AddPlaySeconds(new Dictionary<string, int> { [userId] = seconds });

    [Fact]
    public void Signed_in_at_start_up_the_level_goes_to_the_leaderboard_and_again_when_it_changes()
    {
        TestPlayer p = Launch("Ann", level: 3);
        world.StepUntil(() => Score("user-ann") == 3, "level 3 reported after sign-in");
        // Only the stored value changes here and no report is asked for, so the front has to
        // notice the new level on its own.
        p.Device.Profile.SetInt(ProfileKeys.UserLevel, 4);
        world.StepUntil(() => Score("user-ann") == 4, "the new level reported");
        Assert.Equal(GameContent.MenuScene, p.Device.Scenes.active.buildIndex);
    }

    [Fact]
    public void Signed_out_the_screens_and_reports_do_nothing_until_the_first_launch_makes_its_id()
    {
        // Without an ID there is nothing to sign in with. The name goes too, so that the menu asks
        // for one and ConfirmName can create the ID later.
        TestPlayer p = Launch("Ann", profile: s => { s.DeleteKey(ProfileKeys.UserID); s.DeleteKey(ProfileKeys.Username); });
        world.RunSeconds(1f);
        Assert.False(SignedIn(p));
        p.Do(() =>
        {
            Menu menu = EngineObject.FindObjectOfType<Menu>()!;
            menu.ShowLeaderBoard();
            menu.ShowAchievements();
            GameServices.PS!.AddLevelToLeaderboard();
            GameServices.PS.UnlockAchievement(Survivor, 100);
        });
        // A signed-out player gets no screen, and the level report is dropped, but the unlock is
        // queued.
        Assert.Null(Screen(p));
        Assert.Equal(1, p.Get(() => GameServices.PS!.PendingUnlocks)); // kept for after the sign-in

        p.Do(() => { Menu menu = EngineObject.FindObjectOfType<Menu>()!; menu.NameIF!.text = "Ann"; menu.ConfirmName(); });
        string id = p.Device.Profile.GetString(ProfileKeys.UserID);
        // Credited before the sign-in is retried, because the queued unlock is sent once the
        // player is signed in and the server wants play time behind it.
        Played(id, 1510);
        // The attempt at start-up found no ID, so the next one comes only after the retry
        // interval.
        world.RunSeconds(GameServices.SignInRetrySeconds);
        world.StepUntil(() => SignedIn(p) && Score(id) == 1, "signed in with the new ID and level 1 reported");
        world.StepUntil(() => services.Host.Services.Store.Achievements(id).GetValueOrDefault(Survivor).Unlocked, "the kept unlock sent");
        // The queue empties once the unlock is taken, so it is not sent again.
        Assert.Equal(0, p.Get(() => GameServices.PS!.PendingUnlocks));
    }

    [Fact]
    public void A_platform_that_throws_while_setting_up_still_leads_to_the_menu()
    {
        TestPlayer p = world.AddPlayer("Ann", atMenu: false);
        // Has to be in place before the first scene loads, since the start-up scene is where the
        // platform is initialized.
        p.Device.SetService<IGameServicesPlatform>(new ThrowingPlatform());
        p.Device.LoadFirstScene(GameContent.StartupScene);
        world.Step(3);
        Assert.Equal(GameContent.MenuScene, p.Device.Scenes.active.buildIndex);
        // The exception is caught and logged with its message, and the load of the menu goes on
        // after it.
        Assert.Contains(p.Device.Log.Lines, l => l.Contains("Game services set-up: platform set-up failed"));
        p.Do(() => EngineObject.FindObjectOfType<Menu>()!.ShowLeaderBoard()); // signed out: nothing, no throw
    }

    [Fact]
    public void A_screen_opened_over_another_shows_only_its_own_answer()
    {
        TestPlayer ann = Launch("Ann", level: 5);
        world.StepUntil(() => Score("user-ann") == 5, "Ann's level reported");
        // Both requests leave in the same frame, so their answers may arrive in either order. The
        // screen must keep to the one opened last.
        ann.Do(() => { Menu menu = EngineObject.FindObjectOfType<Menu>()!; menu.ShowLeaderBoard(); menu.ShowAchievements(); });
        ServicesScreen screen = Screen(ann)!;
        world.StepUntil(() => ann.Get(() => screen.Footer.text) == "0 of 1 unlocked", "the achievements shown");
        // Answers come over real HTTP: give the leaderboard's a real second to land too.
        DateTime until = DateTime.UtcNow.AddSeconds(1);
        // Stepping goes on during this second, so a late leaderboard answer would be processed and
        // would overwrite the title or footer if it were not ignored.
        world.StepUntil(() => DateTime.UtcNow > until, "a second for a late answer");
        Assert.Equal("Achievements", ann.Get(() => screen.Title.text));
        Assert.Equal("0 of 1 unlocked", ann.Get(() => screen.Footer.text));
    }

    [Fact]
    public void The_leaderboard_screen_lists_ranks_with_ties_and_lights_the_players_own_row()
    {
        // One after another: equal levels rank by who reached them first.
        TestPlayer ann = Launch("Ann", level: 5);
        world.StepUntil(() => Score("user-ann") == 5, "Ann's level reported");
        TestPlayer bob = Launch("Bob", level: 3);
        world.StepUntil(() => Score("user-bob") == 3, "Bob's level reported");
        TestPlayer cid = Launch("Cid", level: 3);
        world.StepUntil(() => Score("user-cid") == 3, "Cid's level reported");
        cid.Do(() => EngineObject.FindObjectOfType<Menu>()!.ShowLeaderBoard());
        // The pattern is false for a null screen as well, so this waits both for the screen to
        // exist and for its three rows.
        world.StepUntil(() => Screen(cid) is { RowCount: 3 }, "leaderboard drawn");
        ServicesScreen screen = Screen(cid)!;
        Assert.True(screen.IsOpen);
        // Inactive children are left out, so only rows the player can see are compared. The last
        // value of each tuple tells whether the row has the colour of the player's own.
        var rows = cid.Get(() => screen.Content.transform.Cast<Transform>().Where(r => r.gameObject.activeSelf)
            .Select(r => (r.Find("Rank")!.GetComponent<Text>()!.text, r.Find("Name")!.GetComponent<Text>()!.text, r.Find("Level")!.GetComponent<Text>()!.text,
                r.GetComponent<Panel>()!.color == ServicesScreen.Mine)).ToList());
        // Levels 5, 3 and 3 rank as #1, #2 and #2: equal levels share a rank. Bob stands above Cid
        // because his score arrived first, and only Cid's row is lit, as it is his screen.
        Assert.Equal([("#1", "Ann", "5", false), ("#2", "Bob", "3", false), ("#2", "Cid", "3", true)], rows);
        Assert.Equal("Your rank: #2 with level 3", screen.Footer.text);
        cid.Do(screen.Close);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void Winning_as_a_survivor_unlocks_the_achievement_once_and_the_zombie_gets_none()
    {
        TestPlayer ann = Launch("Ann"), bob = Launch("Bob");
        // The unlock should go out directly after the win here, not wait in the queue for a
        // sign-in.
        world.StepUntil(() => SignedIn(ann) && SignedIn(bob), "both signed in");
        // The win below is set, not played to: credit the match it stands for.
        Played("user-ann", 1510);
        // Bob gets the same credit, so his missing achievement can only come from his role and not
        // from too little play.
        Played("user-bob", 1510);
        world.JoinMatch();
        world.RunUntil(() => ann.GS is { GameStarted: true } && bob.GS is { GameStarted: true }, 10, "match started");
        world.RunSeconds(0.5f);
        // Turns Bob into the zombie on his own device; the steps that follow let Ann's device
        // learn of it before the round ends.
        bob.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(5);
        new[] { ann, bob }.SetPhase(6, 6, 0.01f);
        world.Step(3);
        Assert.True(ann.LogHas("WonRound"));
        world.StepUntil(() => ann.LogHas("Achievement unlocked: " + Survivor), "the survivor's unlock taken");
        Assert.True(services.Host.Services.Store.Achievements("user-ann")[Survivor].Unlocked);
        // No entry at all is expected for Bob, not merely a locked one.
        Assert.False(services.Host.Services.Store.Achievements("user-bob").ContainsKey(Survivor));
        // The server logs the unlock once, so repeated reports of the same win would show up here.
        Assert.Single(services.Lines(), l => l.Contains($"achievement {Survivor} unlocked for user-ann"));

        world.RunSeconds(41f); // the win's 40 s, then back to the menu
        world.StepUntil(() => ann.Get(() => EngineObject.FindObjectOfType<Menu>() != null), "back at the menu");
        ann.Do(() => EngineObject.FindObjectOfType<Menu>()!.ShowAchievements());
        world.StepUntil(() => Screen(ann) is { RowCount: 1 }, "achievements drawn");
        Assert.Contains("Unlocked", ann.Get(() => Screen(ann)!.Content.GetComponentInChildren<Text>()!.text));
        Assert.Equal("1 of 1 unlocked", Screen(ann)!.Footer.text);
    }

    /// <summary>A platform that fails while being set up, as a broken or missing one would.</summary>
    private sealed class ThrowingPlatform : IGameServicesPlatform
    {
        /// <summary>
        /// The only failure needed during start-up. The screen and report methods throw too, so a
        /// caller that skipped the IsAuthenticated check would break the test.
        /// </summary>
        public void Initialize(GameServicesConfiguration configuration) => throw new InvalidOperationException("platform set-up failed");
        public bool DebugLogEnabled { get; set; }
        public void Activate() { }
        public void Authenticate(Action<bool> done) => done(false);
        public bool IsAuthenticated => false;
        public void ShowLeaderboardUI() => throw new InvalidOperationException("signed out");
        public void ShowAchievementsUI() => throw new InvalidOperationException("signed out");
        public void ReportScore(long score, string leaderboardId, Action<bool> done) => throw new InvalidOperationException("signed out");
        public void ReportProgress(string achievementId, double progress, Action<bool> done) => throw new InvalidOperationException("signed out");
    }
}
