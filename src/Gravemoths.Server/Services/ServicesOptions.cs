namespace Gravemoths.Server;

/// <summary>The game services' and ad service's settings; the defaults are the deployed values.</summary>
public sealed record ServicesOptions
{
    /// <summary>The leaderboard of top players (its score is the player's level).</summary>
    public string LeaderboardId { get; init; } = "CgkIg-_Gk6AIEAIQAQ";
    public string LeaderboardTitle { get; init; } = "Top players";
    public int LeaderboardTop { get; init; } = 50;

    public IReadOnlyList<AchievementInfo> Achievements { get; init; } =
    [
        new("CgkIg-_Gk6AIEAIQAg", "Survivor", "Be a survivor when the survivors win a round."),
    ];

    /// <summary>The fastest honest rate: 5 points a second, two experience each.</summary>
    public double ExperiencePerSecond { get; init; } = 10;

    /// <summary>Experience allowed before any play is seen: a won round's bonus and a wave's points.</summary>
    public long ExperienceAllowance { get; init; } = 400;

    public int PlayTimeFlushSeconds { get; init; } = 15;

    /// <summary>
    /// Counted play a user needs before any achievement unlocks: the game's one comes with a survivors' win,
    /// some 1,510 s into a match; a client posting it with no play behind it has not earned it.
    /// </summary>
    public long UnlockPlaySeconds { get; init; } = 1200;

    /// <summary>Requests per second each client address may make, with a burst; beyond it, 429.</summary>
    public int RequestsPerSecond { get; init; } = 20;
    public int RequestBurst { get; init; } = 60;

    /// <summary>Sign-ins per minute each client address may make (they bind user IDs); beyond it, 429.</summary>
    public int SignInsPerMinute { get; init; } = 30;

    /// <summary>Ad results kept, newest first: anyone may report one, so the table must not grow without end.</summary>
    public int MaxAdResults { get; init; } = 100_000;

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);
    public int MaxSessions { get; init; } = 200_000;
}
