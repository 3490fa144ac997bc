namespace Gravemoths.Game;

/// <summary>
/// The game's front to the game-services platform. Lives in the start-up scene for the whole run: signs
/// the player in, loads the menu, and answers the menu's leaderboard and achievement buttons. The level is
/// the leaderboard's score, reported after each sign-in and whenever it changes.
/// </summary>
public sealed class GameServices : Behaviour
{
    private static readonly DeviceLocal<GameServices> instance = new();
    public static GameServices? PS { get => instance.Value; set => instance.Value = value; }

    /// <summary>How often a player still signed out is tried again (the first launch makes its ID only in the menu).</summary>
    public const float SignInRetrySeconds = 15f;

    public IGameServicesPlatform? Platform { get; private set; }
    private int reportedLevel;
    private string signedInAs = "";
    private float nextSignIn;
    private float retryDelay = SignInRetrySeconds;
    private readonly List<(string Id, double Value)> unsent = new();

    public override void Start()
    {
        EngineObject.DontDestroyOnLoad(gameObject);
        PS = this;
        try
        {
            IGameServicesPlatform platform = Device.Current.GetService<IGameServicesPlatform>() ?? new ServerGameServices(Device.Current);
            Platform = platform;
            platform.Initialize(GameServicesConfiguration.Default);
            platform.DebugLogEnabled = true;
            platform.Activate();
            SignIn();
        }
        catch (Exception e)
        {
            Debug.Log("Game services set-up: " + e.Message);
        }
        SceneManager.LoadScene(1);
    }

    public override void OnDestroy()
    {
        if (PS == this) PS = null;
    }

    private bool SignedIn => Platform?.IsAuthenticated == true;

    private void SignIn()
    {
        if (Platform == null) return;
        nextSignIn = Time.unscaledTime + retryDelay;
        signedInAs = ProfilePrefs.GetString(ProfileKeys.UserID, "");
        Platform.Authenticate(success =>
        {
            // A refusal that lasts (the ID bound elsewhere) is asked again ever more rarely, at most every 5 minutes.
            if (!success)
            {
                if (!UserId.IsMissing(signedInAs)) retryDelay = Math.Min(retryDelay * 2f, 300f);
                return;
            }
            retryDelay = SignInRetrySeconds;
            reportedLevel = 0;
            foreach (var (id, value) in unsent.ToList()) UnlockAchievement(id, value);
        });
    }

    public override void Update()
    {
        if (Platform == null) return;
        try
        {
            string userId = ProfilePrefs.GetString(ProfileKeys.UserID, "");
            bool stale = SignedIn && userId != signedInAs;
            if ((!SignedIn && Time.unscaledTime >= nextSignIn) || stale) SignIn();
            if (SignedIn && ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1) != reportedLevel) AddLevelToLeaderboard();
        }
        catch (Exception e)
        {
            // A platform that fails here would fail every frame: the run goes on without it.
            Debug.Log("Game services: " + e.Message);
            Platform = null;
        }
    }

    public void ShowLeaderboard()
    {
        if (SignedIn) Platform!.ShowLeaderboardUI();
    }

    public void ShowAchievements()
    {
        if (SignedIn) Platform!.ShowAchievementsUI();
    }

    /// <summary>The level is what the leaderboard ranks ("UserLevel"; the "Level" key is never written).</summary>
    public void AddLevelToLeaderboard()
    {
        if (!SignedIn) return;
        int score = ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1);
        reportedLevel = score;
        Platform!.ReportScore(score, GameServicesIds.leaderboard_gravemoths_top_players, _ => { });
    }

    /// <summary>An unlock earned while signed out is kept for this run and sent after the next sign-in.</summary>
    public void UnlockAchievement(string achievementID, double value)
    {
        if (!SignedIn)
        {
            if (!unsent.Contains((achievementID, value))) unsent.Add((achievementID, value));
            return;
        }
        unsent.Remove((achievementID, value));
        Platform!.ReportProgress(achievementID, value, ok =>
        {
            if (!ok && !unsent.Contains((achievementID, value))) unsent.Add((achievementID, value));
        });
    }

    public int PendingUnlocks => unsent.Count;
}
