namespace Gravemoths.Server;

/// <summary>One line of a leaderboard: rank (shared by equal scores), nickname, score, and whether it is the asker's.</summary>
public sealed record LeaderboardRow(int Rank, string Nickname, long Score, bool IsYou);
