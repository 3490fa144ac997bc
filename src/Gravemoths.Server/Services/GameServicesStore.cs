/*
 * Keeps player data in SQLite, running each method's SQL inside a Read or Write callback of
 * ServicesDatabase, so a writing method is one transaction. Scores and achievements reference
 * players by foreign key, so SignedIn or AddPlaySeconds must have created the player's row before
 * ReportScore or ReportProgress is called. Whether a level or an unlock is believable is not
 * judged here: the endpoints check that against play time first.
 */
using Microsoft.Data.Sqlite;

namespace Gravemoths.Server;

/// <summary>Players, leaderboard scores, achievements and play time, as kept in the services database.</summary>
public sealed class GameServicesStore(ServicesDatabase database, TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    /// <summary>
    /// Unix time in milliseconds, the unit of the created_at, reached_at and unlocked_at columns.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// On a known user ID only the nickname changes, so created_at and play_seconds survive a new
    /// sign-in. A row first made by AddPlaySeconds has an empty nickname until this runs.
    /// </summary>
    public void SignedIn(string userId, string nickname) => database.Write((c, t) =>
    {
        using var command = ServicesDatabase.Command(c, t,
            "INSERT INTO players (user_id, nickname, created_at) VALUES ($id, $nick, $now) ON CONFLICT(user_id) DO UPDATE SET nickname = $nick",
            ("$id", userId), ("$nick", nickname), ("$now", Now));
        return command.ExecuteNonQuery();
    });

    /// <summary>Adds seconds of play seen by the relay, for many players in one transaction.</summary>
    public void AddPlaySeconds(IReadOnlyDictionary<string, int> seconds)
    {
        if (seconds.Count == 0) return;
        database.Write((c, t) =>
        {
            // One command serves the whole batch; the "" and 0 are placeholders that the loop
            // replaces for each player. Seconds add to the stored count (40 stored and 30 more
            // make 70), and a failure rolls back the whole batch, so PlayTimeTracker can retry it
            // without counting anyone twice.
            using var command = ServicesDatabase.Command(c, t,
                "INSERT INTO players (user_id, created_at, play_seconds) VALUES ($id, $now, $s) ON CONFLICT(user_id) DO UPDATE SET play_seconds = play_seconds + $s",
                ("$id", ""), ("$now", Now), ("$s", 0));
            foreach (var (id, s) in seconds)
            {
                command.Parameters["$id"].Value = id;
                command.Parameters["$s"].Value = s;
                command.ExecuteNonQuery();
            }
            return 0;
        });
    }

    /// <summary>
    /// Only what has been written: PlayTimeTracker adds the seconds it still holds in memory. An
    /// unknown player yields no row and so 0.
    /// </summary>
    public long PlaySeconds(string userId) => database.Read(c =>
    {
        using var command = ServicesDatabase.Command(c, null, "SELECT play_seconds FROM players WHERE user_id = $id", ("$id", userId));
        return command.ExecuteScalar() is long s ? s : 0L;
    });

    /// <summary>Keeps the best score; a tie with one's own best keeps the earlier time, so ties rank by who got there first.</summary>
    public void ReportScore(string leaderboardId, string userId, long score) => database.Write((c, t) =>
    {
        // In the update, a bare score is the stored one. With 12 stored, a report of 9 or 12
        // leaves the row alone, while 15 replaces both score and time.
        using var command = ServicesDatabase.Command(c, t,
            """
            INSERT INTO scores (leaderboard_id, user_id, score, reached_at) VALUES ($lb, $id, $score, $now)
            ON CONFLICT(leaderboard_id, user_id) DO UPDATE SET score = $score, reached_at = $now WHERE $score > score
            """,
            ("$lb", leaderboardId), ("$id", userId), ("$score", score), ("$now", Now));
        return command.ExecuteNonQuery();
    });

    /// <summary>
    /// Null means the player has no score on this board.
    /// </summary>
    public long? Score(string leaderboardId, string userId) => database.Read(c =>
    {
        using var command = ServicesDatabase.Command(c, null, "SELECT score FROM scores WHERE leaderboard_id = $lb AND user_id = $id",
            ("$lb", leaderboardId), ("$id", userId));
        return command.ExecuteScalar() is long s ? s : (long?)null;
    });

    /// <summary>The top rows and the asking player's own row; equal scores share a rank (1, 2, 2, 4).</summary>
    public LeaderboardPage Leaderboard(string leaderboardId, int top, string? userId) => database.Read(c =>
    {
        // Rank is one more than the number of strictly higher scores, not the position in the
        // list, so the order among ties does not affect it.
        var rows = new List<LeaderboardRow>();
        using (var command = ServicesDatabase.Command(c, null,
            """
            SELECT s.user_id, p.nickname, s.score,
                   (SELECT COUNT(*) FROM scores b WHERE b.leaderboard_id = s.leaderboard_id AND b.score > s.score) + 1
            FROM scores s JOIN players p ON p.user_id = s.user_id
            WHERE s.leaderboard_id = $lb
            ORDER BY s.score DESC, s.reached_at, s.user_id
            LIMIT $top
            """, ("$lb", leaderboardId), ("$top", top)))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                rows.Add(new LeaderboardRow(reader.GetInt32(3), reader.GetString(1), reader.GetInt64(2), reader.GetString(0) == userId));
        }
        // Queried separately because the asker may rank below the limit; an asker within the top
        // rows appears both there and here.
        LeaderboardRow? own = null;
        if (userId != null)
        {
            using var command = ServicesDatabase.Command(c, null,
                """
                SELECT p.nickname, s.score,
                       (SELECT COUNT(*) FROM scores b WHERE b.leaderboard_id = s.leaderboard_id AND b.score > s.score) + 1
                FROM scores s JOIN players p ON p.user_id = s.user_id
                WHERE s.leaderboard_id = $lb AND s.user_id = $id
                """, ("$lb", leaderboardId), ("$id", userId));
            using var reader = command.ExecuteReader();
            if (reader.Read()) own = new LeaderboardRow(reader.GetInt32(2), reader.GetString(0), reader.GetInt64(1), true);
        }
        return new LeaderboardPage(rows, own);
    });

    /// <summary>Records progress (0 to 100); true only the first time it reaches 100. An unlock is never taken back.</summary>
    public bool ReportProgress(string achievementId, string userId, double progress) => database.Write((c, t) =>
    {
        // Clamp passes NaN through, so the caller must refuse it first, as the achievements
        // endpoint does.
        double clamped = Math.Clamp(progress, 0.0, 100.0);
        bool wasUnlocked;
        // Read inside the same immediate transaction as the update, so two reports at once cannot
        // both find the achievement locked and both return true. A missing row and a NULL
        // unlocked_at both count as locked, since neither comes back as a long.
        using (var before = ServicesDatabase.Command(c, t, "SELECT unlocked_at FROM achievements WHERE achievement_id = $a AND user_id = $id",
            ("$a", achievementId), ("$id", userId)))
            wasUnlocked = before.ExecuteScalar() is long;
        // Progress never drops: 60 after 80 stays 80. COALESCE keeps the first unlock time, and
        // the CASE gives NULL below 100.
        using var command = ServicesDatabase.Command(c, t,
            """
            INSERT INTO achievements (achievement_id, user_id, progress, unlocked_at)
            VALUES ($a, $id, $p, CASE WHEN $p >= 100 THEN $now END)
            ON CONFLICT(achievement_id, user_id) DO UPDATE SET
                progress = MAX(progress, $p),
                unlocked_at = COALESCE(unlocked_at, CASE WHEN $p >= 100 THEN $now END)
            """, ("$a", achievementId), ("$id", userId), ("$p", clamped), ("$now", Now));
        command.ExecuteNonQuery();
        return !wasUnlocked && clamped >= 100.0;
    });

    /// <summary>
    /// Holds only achievements with a stored report. Unlocked follows from unlocked_at being set,
    /// not from the progress number.
    /// </summary>
    public IReadOnlyDictionary<string, (double Progress, bool Unlocked)> Achievements(string userId) => database.Read(c =>
    {
        var result = new Dictionary<string, (double, bool)>(StringComparer.Ordinal);
        using var command = ServicesDatabase.Command(c, null, "SELECT achievement_id, progress, unlocked_at FROM achievements WHERE user_id = $id", ("$id", userId));
        using var reader = command.ExecuteReader();
        while (reader.Read()) result[reader.GetString(0)] = (reader.GetDouble(1), !reader.IsDBNull(2));
        return result;
    });
}
