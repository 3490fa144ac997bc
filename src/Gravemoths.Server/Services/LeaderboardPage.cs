namespace Gravemoths.Server;

/// <summary>The top of a leaderboard and the asker's own row (null when the asker has no score).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardRow> Top, LeaderboardRow? You);
