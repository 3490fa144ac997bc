/*
 * Runs the ad front on a simulated device against a real ad server, from the start-up scene
 * through menu loads and a match. The constructor hooks the server's address into the world before
 * a player is added, and Launch then waits until both placements are fetched and the menu is up.
 * From there a test triggers ads in one of two ways: loading the menu scene asks for an
 * interstitial, and the RewardedAd button asks for a rewarded video. Outcomes are read from the
 * panel, the device log, the stored profile and the server's ad_results table.
 */
namespace Gravemoths.Game.Tests.Frontend;

/// <summary>The ad front over the real server's ad service, from the start-up scene on.</summary>
public sealed class AdManagerTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly ServicesServer services = new(ServicesServer.ShortAds);

    public AdManagerTests() => world.Configure = services.PointAt;

    public void Dispose()
    {
        // The world goes first, so its devices are gone before the server they call shuts down.
        world.Dispose();
        services.Dispose();
    }

    /// <summary>
    /// Both placements must be ready before a test acts, because an ad that is not yet fetched does
    /// not show. The menu is awaited as well, since the RewardedAd button is looked up there.
    /// </summary>
    private TestPlayer Launch()
    {
        TestPlayer p = world.AddPlayer("Ann", atMenu: false);
        p.Device.LoadFirstScene(GameContent.StartupScene);
        world.StepUntil(() => p.Get(() => AdManager.AM?.Service is { } s && s.IsReady("video") && s.IsReady("rewardedVideo")), "both placements ready");
        world.StepUntil(() => p.Get(() => EngineObject.FindObjectOfType<Menu>() != null), "menu loaded");
        return p;
    }

    /// <summary>
    /// Null when there is no manager yet, when its service is not a ServerAdService, or when no
    /// panel exists, so Showing reads all of those as false.
    /// </summary>
    private static AdPanel? Panel(TestPlayer p) => p.Get(() => (AdManager.AM?.Service as ServerAdService)?.Panel);
    private static bool Showing(TestPlayer p) => Panel(p)?.Showing == true;

    /// <summary>
    /// Loading the scene starts a new Menu, and that start is what asks for an interstitial. Two
    /// steps let the load and the new objects' start-up run before the caller looks.
    /// </summary>
    private static void BackToMenu(TestPlayer p)
    {
        p.Do(() => SceneManager.LoadScene(GameContent.MenuScene));
        p.World.Step(2);
    }

    [Fact]
    public void The_first_menu_start_is_passed_over_then_one_interstitial_per_30_real_seconds()
    {
        TestPlayer p = Launch(); // the first menu start asked once already
        Assert.False(Showing(p));
        // Spared records that the one free pass has been used, so the next menu start is expected
        // to show an ad.
        Assert.True(p.Get(() => AdManager.AM!.Spared));

        BackToMenu(p);
        Assert.True(Showing(p));
        Assert.True(p.LogHas("PlayedAd"));
        Assert.False(p.Get(() => AdManager.AM!.Ready));
        // Skipping opens only after about five seconds: it is refused at the start and allowed
        // after 5.1.
        Assert.False(p.Get(() => Panel(p)!.CanSkip));
        world.RunSeconds(5.1f);
        Assert.True(p.Get(() => Panel(p)!.CanSkip));
        p.Do(() => Panel(p)!.SkipAd());
        Assert.False(Showing(p));
        Assert.True(p.LogHas("Skipped Skipable ad"));

        world.StepUntil(() => p.Get(() => AdManager.AM!.Service!.IsReady("video")), "next interstitial fetched");
        BackToMenu(p);
        Assert.False(Showing(p)); // inside the cool-down
        // The cool-down counts from the showing, not from the skip: 5.1 s of ad plus these 25 s
        // make 30.1 s, just past the 30.
        world.RunSeconds(25f);
        Assert.True(p.Get(() => AdManager.AM!.Ready));
        BackToMenu(p);
        Assert.True(Showing(p));
        world.RunSeconds(8.1f); // left to run out: finished
        Assert.False(Showing(p));
        Assert.True(p.LogHas("Finished Skipable ad"));
        // The results reach the database over HTTP some time after the ad ends, so the count is
        // polled. The two rows are the skipped ad and the finished one.
        world.StepUntil(() => services.Host.Services.Database.Read(c =>
        {
            using var q = Gravemoths.Server.ServicesDatabase.Command(c, null, "SELECT COUNT(*) FROM ad_results WHERE placement = 'video'");
            return (long)q.ExecuteScalar()! == 2;
        }), "both results recorded");
    }

    [Fact]
    public void Every_fifth_finished_rewarded_video_earns_a_token_and_a_skipped_one_nothing()
    {
        TestPlayer p = Launch();
        RewardedAd button = p.Get(() => EngineObject.FindObjectOfType<RewardedAd>()!);
        int tokens = 0;
        button.OnFinish.AddListener(() => tokens++);
        var lines = new List<string>();
        // Each round waits for a fresh video, because the one just shown is used up. The label is
        // taken after each finish to check the whole countdown.
        for (int i = 0; i < 5; i++)
        {
            world.StepUntil(() => p.Get(() => AdManager.AM!.Service!.IsReady("rewardedVideo")), "rewarded video ready");
            p.Do(button.PlayAd);
            Assert.True(Showing(p));
            Assert.False(p.Get(() => Panel(p)!.Skip.gameObject.activeSelf)); // a rewarded video cannot be skipped
            world.RunSeconds(8.1f);
            Assert.False(Showing(p));
            lines.Add(button.text!.text);
        }
        // The fifth finish turns the count into a token and sets Views back to 0, which leaves the
        // label empty instead of showing "5 Ads left".
        Assert.Equal(["4 Ads left", "3 Ads left", "2 Ads left", "1 Ads left", ""], lines);
        Assert.Equal(1, p.Device.Profile.GetInt(ProfileKeys.Tokens));
        Assert.Equal(0, p.Device.Profile.GetInt(ProfileKeys.Views));
        Assert.Equal(1, tokens);
        Assert.Equal("Tokens: 1", button.TokensText!.text);
        Assert.Equal(5, p.Device.Log.Lines.Count(l => l.Contains("Reward The Player")));

        // The panel offers no skip for a rewarded video, so these outcomes are handed straight to
        // the manager. Neither may move the view count or the label.
        p.Do(() => AdManager.AM!.OnAdFinished("rewardedVideo", ShowResult.Skipped));
        p.Do(() => AdManager.AM!.OnAdFinished("rewardedVideo", ShowResult.Failed));
        Assert.Equal(0, p.Device.Profile.GetInt(ProfileKeys.Views));
        Assert.Equal("", button.text!.text);
    }

    [Fact]
    public void A_reward_counts_when_its_button_is_gone_and_a_count_above_four_still_earns()
    {
        TestPlayer p = Launch();
        // With 7 views stored, one more finish gives 8. A check for exactly five would miss it, so
        // the expected single token and the reset to 0 show that the threshold is "at least".
        p.Device.Profile.SetInt(ProfileKeys.Views, 7); // an edited or older profile
        p.Do(() => EngineObject.FindObjectOfType<RewardedAd>()!.PlayAd());
        Assert.True(Showing(p));
        BackToMenu(p); // the asking button goes with its scene
        // The panel must outlive the scene change: the eight-second ad runs out here and is still
        // credited to the profile.
        world.RunSeconds(8.1f);
        Assert.Equal(1, p.Device.Profile.GetInt(ProfileKeys.Tokens));
        Assert.Equal(0, p.Device.Profile.GetInt(ProfileKeys.Views));
    }

    [Fact]
    public void An_ad_taken_away_mid_way_fails_and_earns_nothing()
    {
        TestPlayer p = Launch();
        p.Do(() => EngineObject.FindObjectOfType<RewardedAd>()!.PlayAd());
        // Destroying the panel ends the ad without a finish or a skip. It has to be reported as
        // failed, or the request would stay open with no result.
        p.Do(() => EngineObject.Destroy(Panel(p)!.gameObject));
        world.Step(2);
        Assert.Equal(0, p.Device.Profile.GetInt(ProfileKeys.Views));
        world.StepUntil(() => services.Host.Services.Database.Read(c =>
        {
            using var q = Gravemoths.Server.ServicesDatabase.Command(c, null, "SELECT COUNT(*) FROM ad_results WHERE result = 'failed'");
            return (long)q.ExecuteScalar()! == 1;
        }), "the failure recorded");
    }

    [Fact]
    public void An_interstitial_showing_when_a_match_loads_ends_as_skipped()
    {
        // An eight-second ad could end on its own while a slow join is still under way.
        using var longAds = new ServicesServer(ServicesServer.LongAds);
        // Replaces the constructor's hook, so it has to come before Launch adds the player.
        world.Configure = longAds.PointAt;
        TestPlayer p = Launch();
        BackToMenu(p);
        Assert.True(Showing(p));
        // No time is run after joining, so loading the match must itself have closed the ad and
        // logged it as skipped.
        world.JoinMatch();
        Assert.False(Showing(p));
        Assert.True(p.LogHas("Skipped Skipable ad"));
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_and_the_first_keeps_serving()
    {
        TestPlayer p = Launch();
        AdManager first = p.Get(() => AdManager.AM!);
        p.Do(() => new GameObject("AnotherAdManager").AddComponent<AdManager>());
        world.Step(2);
        // The static AM must still be the first instance, and the newcomer's whole game object
        // must be gone, not just its component.
        Assert.Same(first, p.Get(() => AdManager.AM));
        Assert.Null(p.Get(() => GameObject.Find("AnotherAdManager")));
        p.Do(() => EngineObject.FindObjectOfType<RewardedAd>()!.PlayAd());
        Assert.True(Showing(p));
    }

    [Theory]
    [InlineData("""{ "ads": [] }""")]
    [InlineData(null)]
    public void With_no_catalogue_or_no_server_nothing_is_ready_and_nothing_shows(string? catalogue)
    {
        using var empty = new ServicesServer(catalogue ?? ServicesServer.ShortAds);
        // A null catalogue stands for the case with no server: the address is overwritten after
        // PointAt has filled in the settings. The other case reaches a server whose list of ads is
        // empty.
        world.Configure = s => { empty.PointAt(s); if (catalogue == null) s.AdsUrl = DocumentServer.UnreachableUrl; };
        TestPlayer p = world.AddPlayer("Bob", atMenu: false);
        p.Device.LoadFirstScene(GameContent.StartupScene);
        world.StepUntil(() => p.Get(() => EngineObject.FindObjectOfType<Menu>() != null), "menu loaded");
        world.RunSeconds(1f);
        // Sleeping gives the fetch real time to answer or fail, and the second run gives the
        // device frames in which to take that in. Without it the checks could pass only because
        // nothing had arrived yet.
        Thread.Sleep(300);
        world.RunSeconds(1f);
        BackToMenu(p);
        p.Do(() => EngineObject.FindObjectOfType<RewardedAd>()!.PlayAd());
        Assert.False(p.Get(() => AdManager.AM!.Service!.IsReady("video") || AdManager.AM.Service.IsReady("rewardedVideo")));
        Assert.False(Showing(p));
        Assert.Equal(0, p.Device.Profile.GetInt(ProfileKeys.Views));
    }
}
