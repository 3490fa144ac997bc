namespace Gravemoths.Server;

/// <summary>The schema's steps, in order; step N brings a database from version N to N + 1. Never edit a shipped step.</summary>
public static class SchemaMigrations
{
    public static readonly IReadOnlyList<string> Steps =
    [
        // 1: players and their leaderboard scores, achievements.
        """
        CREATE TABLE players (
            user_id TEXT PRIMARY KEY NOT NULL,
            nickname TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL,
            play_seconds INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE scores (
            leaderboard_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES players(user_id),
            score INTEGER NOT NULL,
            reached_at INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, user_id)
        );
        CREATE INDEX scores_rank ON scores (leaderboard_id, score DESC, reached_at, user_id);
        CREATE TABLE achievements (
            achievement_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES players(user_id),
            progress REAL NOT NULL,
            unlocked_at INTEGER,
            PRIMARY KEY (achievement_id, user_id)
        );
        """,
        // 2: what became of each ad shown.
        """
        CREATE TABLE ad_results (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            ad_id TEXT NOT NULL,
            placement TEXT NOT NULL,
            result TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        """,
        // 3: the relay's user-ID bindings (a device's public key, or an old secret's salt and hash), moved in from their files.
        """
        CREATE TABLE identities (
            user_id TEXT PRIMARY KEY NOT NULL,
            public_key BLOB NOT NULL,
            legacy_salt BLOB,
            legacy_hash BLOB,
            bound_at INTEGER NOT NULL
        );
        """,
    ];
}
