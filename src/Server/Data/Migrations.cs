namespace Quorrin.Server.Data;

/// <summary>
/// The schema, one numbered step at a time. A step is never edited once shipped: a change is a new step.
/// Times are Unix milliseconds, days are "yyyy-MM-dd" (UTC).
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Version is what MigrateAsync records in schema_version and compares with the highest one
    /// there, so a new step needs a higher number than all before it; a lower one would be skipped
    /// on databases already past it.
    /// </summary>
    public sealed record Step(long Version, Func<DatabaseProvider, string[]> Statements);

    /// <summary>
    /// Both types come back from the reader as byte[], which Store casts to.
    /// </summary>
    private static string Blob(DatabaseProvider p) => p == DatabaseProvider.Postgres ? "BYTEA" : "BLOB";
    /// <summary>
    /// SQLite fills the id by itself when the column is declared exactly INTEGER PRIMARY KEY;
    /// AUTOINCREMENT also keeps ids of deleted rows from being reused. Store lists reports newest
    /// first by this id.
    /// </summary>
    private static string Serial(DatabaseProvider p) => p == DatabaseProvider.Postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";

    /// <summary>The schema version this build makes and runs on.</summary>
    public static long Latest => All[^1].Version;

    public static readonly Step[] All =
    [
        new(1, p =>
        [
            """
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                created_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                created_ms BIGINT NOT NULL)
            """,
            "CREATE INDEX tokens_player ON tokens (player_id)",
            $"""
            CREATE TABLE saves (
                player_id TEXT NOT NULL REFERENCES players(id),
                name TEXT NOT NULL,
                version BIGINT NOT NULL,
                played_ms BIGINT NOT NULL,
                description TEXT NOT NULL,
                data {Blob(p)} NOT NULL,
                modified_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, name))
            """,
            """
            CREATE TABLE best_scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players(id),
                score BIGINT NOT NULL,
                achieved_ms BIGINT NOT NULL,
                PRIMARY KEY (board, player_id))
            """,
            "CREATE INDEX best_scores_rank ON best_scores (board, score DESC, achieved_ms)",
            $"""
            CREATE TABLE score_posts (
                id {Serial(p)},
                board TEXT NOT NULL,
                player_id TEXT NOT NULL,
                score BIGINT NOT NULL,
                day TEXT NOT NULL,
                posted_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE link_codes (
                code_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players(id),
                expires_ms BIGINT NOT NULL,
                used INTEGER NOT NULL)
            """,
            """
            CREATE TABLE rate_counts (
                rkey TEXT NOT NULL,
                bucket BIGINT NOT NULL,
                hits BIGINT NOT NULL,
                PRIMARY KEY (rkey, bucket))
            """,
            """
            CREATE TABLE consents (
                token_hash TEXT NOT NULL,
                app_id TEXT NOT NULL,
                consent_id TEXT NOT NULL,
                status INTEGER NOT NULL,
                updated_ms BIGINT NOT NULL,
                PRIMARY KEY (token_hash, app_id, consent_id))
            """,
            """
            CREATE TABLE remote_settings (
                skey TEXT PRIMARY KEY,
                svalue TEXT NOT NULL,
                updated_ms BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE events (
                id {Serial(p)},
                player_id TEXT NOT NULL,
                day TEXT NOT NULL,
                at_ms BIGINT NOT NULL,
                source TEXT NOT NULL,
                call TEXT NOT NULL,
                name TEXT NOT NULL,
                params TEXT)
            """,
            "CREATE INDEX events_day_name ON events (day, name)",
            $"""
            CREATE TABLE images (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL,
                content_type TEXT NOT NULL,
                data {Blob(p)} NOT NULL,
                created_ms BIGINT NOT NULL,
                expires_ms BIGINT NOT NULL)
            """,
            $"""
            CREATE TABLE reports (
                id {Serial(p)},
                player_id TEXT NOT NULL,
                created_ms BIGINT NOT NULL,
                message TEXT NOT NULL,
                keys_json TEXT NOT NULL,
                logs TEXT NOT NULL,
                image_id TEXT)
            """,
        ]),
        new(2, _ =>
        [
            // A chosen name's folded form, unique among chosen names; the names given at sign-in have none.
            "ALTER TABLE players ADD COLUMN name_key TEXT",
            "CREATE UNIQUE INDEX players_name_key ON players (name_key)",
            // A token unused for too long stops working; null means not used since it was made.
            "ALTER TABLE tokens ADD COLUMN last_used_ms BIGINT",
            """
            CREATE TABLE admin_sessions (
                id_hash TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                expires_ms BIGINT NOT NULL)
            """,
            """
            CREATE TABLE event_batches (
                player_id TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                received_ms BIGINT NOT NULL,
                PRIMARY KEY (player_id, batch_id))
            """,
        ]),
        new(3, RankCounts.Migration),
        new(4, p =>
        [
            // Daily roll-ups of the analytics events: the dashboard reads these, never the events themselves.
            """
            CREATE TABLE daily_totals (
                day TEXT PRIMARY KEY,
                events BIGINT NOT NULL,
                players BIGINT NOT NULL)
            """,
            """
            CREATE TABLE daily_events (
                day TEXT NOT NULL,
                name TEXT NOT NULL,
                events BIGINT NOT NULL,
                players BIGINT NOT NULL,
                PRIMARY KEY (day, name))
            """,
            """
            CREATE TABLE daily_level_reach (
                day TEXT NOT NULL,
                player_id TEXT NOT NULL,
                furthest INTEGER NOT NULL,
                PRIMARY KEY (day, player_id))
            """,
            // Days with events not rolled up yet; every day of the events already kept is one.
            "CREATE TABLE rollup_pending (day TEXT PRIMARY KEY)",
            "INSERT INTO rollup_pending (day) SELECT DISTINCT day FROM events",
            $"""
            CREATE TABLE remote_setting_changes (
                id {Serial(p)},
                skey TEXT NOT NULL,
                svalue TEXT,
                changed_ms BIGINT NOT NULL,
                changed_by TEXT NOT NULL)
            """,
            // For the retention rules: each deletes by age through an index.
            "CREATE INDEX events_player ON events (player_id)",
            "CREATE INDEX score_posts_posted ON score_posts (posted_ms)",
            "CREATE INDEX score_posts_player ON score_posts (player_id)",
            "CREATE INDEX images_created ON images (created_ms)",
            "CREATE INDEX images_expires ON images (expires_ms)",
            "CREATE INDEX reports_created ON reports (created_ms)",
            "CREATE INDEX rate_counts_bucket ON rate_counts (bucket)",
            "CREATE INDEX players_created ON players (created_ms)",
        ]),
        new(5, RankCounts.LevelByLevel),
        new(6, RankCounts.Stripes),
        new(7, _ =>
        [
            // The id the game gives a report when it records it: a report sent again (its batch halved, or its answer
            // lost) is kept once. Reports from games without one have none, and are all kept.
            "ALTER TABLE reports ADD COLUMN client_id TEXT",
            "CREATE UNIQUE INDEX reports_client ON reports (player_id, client_id)",
        ]),
    ];
}
