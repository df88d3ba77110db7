namespace Quorrin.Server.Data;

/// <summary>
/// How many bests each board holds per score, per score/256 and per score/65536, kept by triggers on
/// <c>best_scores</c> in the transaction that changes a best (a delete by any rule included). The players ahead of a
/// score are then a sum over at most 255 + 255 + MaxScore/65536 count rows plus the equal scores reached earlier, so a
/// rank costs the same at the bottom of a million players as at the top.
/// </summary>
internal static class RankCounts
{
    private const int Bits = 8;

    /// <summary>The schema step that adds the counts, fills them from the bests already kept and keeps them current.</summary>
    public static string[] Migration(DatabaseProvider p)
    {
        List<string> s =
        [
            "DROP INDEX best_scores_rank",
            // The board's whole order, so paging after any entry reads only the rows it answers.
            "CREATE INDEX best_scores_order ON best_scores (board, score DESC, achieved_ms, player_id)",
            """
            CREATE TABLE rank_counts (
                board TEXT NOT NULL,
                lvl INTEGER NOT NULL,
                slot BIGINT NOT NULL,
                n BIGINT NOT NULL,
                PRIMARY KEY (board, lvl, slot))
            """,
        ];
        s.AddRange(Fill);
        s.AddRange(p == DatabaseProvider.Postgres ? PostgresTriggers : SqliteTriggers);
        return s.ToArray();
    }

    /// <summary>Counts every board again from the bests (after bests were written with the triggers off).</summary>
    public static async Task RecountAsync(Sql sql)
    {
        await sql.ExecAsync("DELETE FROM rank_counts");
        if (sql.Provider != DatabaseProvider.Postgres)
        {
            foreach (var statement in Fill) await sql.ExecAsync(statement);
            return;
        }
        // Into each player's stripe, as the triggers count.
        for (var level = 0; level < 3; level++)
        {
            var stripe = level == 0 ? "0" : "hashtext(player_id) & 7";
            var byStripe = level == 0 ? "" : ", " + stripe;
            await sql.ExecAsync(
                $"INSERT INTO rank_counts (board, lvl, slot, stripe, n) SELECT board, {level}, score >> {level * Bits}, {stripe}, COUNT(*) FROM best_scores GROUP BY board, score >> {level * Bits}{byStripe}");
        }
    }

    private static IEnumerable<string> Fill => Enumerable.Range(0, 3).Select(level =>
        $"INSERT INTO rank_counts (board, lvl, slot, n) SELECT board, {level}, score >> {level * Bits}, COUNT(*) FROM best_scores GROUP BY board, score >> {level * Bits}");

    private static string Add(string row, string delta) =>
        $"INSERT INTO rank_counts (board, lvl, slot, n) VALUES ({row}.board, 0, {row}.score, {delta}), ({row}.board, 1, {row}.score >> 8, {delta}), ({row}.board, 2, {row}.score >> 16, {delta}) " +
        $"ON CONFLICT (board, lvl, slot) DO UPDATE SET n = rank_counts.n + excluded.n;";

    private static string Remove(string row) =>
        $"UPDATE rank_counts SET n = n - 1 WHERE board = {row}.board AND ((lvl = 0 AND slot = {row}.score) OR (lvl = 1 AND slot = {row}.score >> 8) OR (lvl = 2 AND slot = {row}.score >> 16));";

    /// <summary>
    /// The schema step that has SQLite take the counts off one level at a time: the OR of the three levels in the
    /// first triggers scanned every count row of the board at each better post.
    /// </summary>
    public static string[] LevelByLevel(DatabaseProvider p) => p == DatabaseProvider.Postgres ? [] :
    [
        "DROP TRIGGER best_scores_ranks_delete",
        "DROP TRIGGER best_scores_ranks_update",
        $"CREATE TRIGGER best_scores_ranks_delete AFTER DELETE ON best_scores BEGIN {RemoveByLevel("OLD")} END",
        $"CREATE TRIGGER best_scores_ranks_update AFTER UPDATE OF board, score ON best_scores WHEN OLD.score <> NEW.score OR OLD.board <> NEW.board BEGIN {RemoveByLevel("OLD")} {Add("NEW", "1")} END",
    ];

    private static string RemoveByLevel(string row) => string.Concat(Enumerable.Range(0, 3).Select(level =>
        $"UPDATE rank_counts SET n = n - 1 WHERE board = {row}.board AND lvl = {level} AND slot = {row}.score >> {level * Bits};"));

    /// <summary>
    /// The schema step that spreads PostgreSQL's coarse counts (levels 1 and 2) over eight rows per slot, chosen by the
    /// player: with scores mostly below 65536 every better post updated the one level-2 row and held it to its commit,
    /// so better posts on a board took turns (2–5k a second against 16–20k spread). The rank query sums every
    /// stripe already. SQLite has one writer at a time: nothing to spread.
    /// </summary>
    public static string[] Stripes(DatabaseProvider p) => p != DatabaseProvider.Postgres ? [] :
    [
        "ALTER TABLE rank_counts ADD COLUMN stripe INTEGER NOT NULL DEFAULT 0",
        "ALTER TABLE rank_counts DROP CONSTRAINT rank_counts_pkey, ADD PRIMARY KEY (board, lvl, slot, stripe)",
        """
        CREATE FUNCTION rank_counts_add(the_board TEXT, the_level INTEGER, the_slot BIGINT, the_stripe INTEGER, delta BIGINT) RETURNS void AS $$
        BEGIN
            INSERT INTO rank_counts (board, lvl, slot, stripe, n) VALUES (the_board, the_level, the_slot, the_stripe, delta)
            ON CONFLICT (board, lvl, slot, stripe) DO UPDATE SET n = rank_counts.n + excluded.n;
        END $$ LANGUAGE plpgsql
        """,
        """
        CREATE FUNCTION rank_counts_shift(the_board TEXT, the_player TEXT, old_score BIGINT, new_score BIGINT) RETURNS void AS $$
        DECLARE
            lv INTEGER;
            o BIGINT;
            w BIGINT;
            st INTEGER;
        BEGIN
            FOR lv IN 0..2 LOOP
                o := old_score >> (8 * lv);
                w := new_score >> (8 * lv);
                IF o IS NOT DISTINCT FROM w THEN CONTINUE; END IF;
                -- One player always counts in one stripe, so its decrements meet its increments.
                st := CASE WHEN lv = 0 THEN 0 ELSE hashtext(the_player) & 7 END;
                IF o IS NOT NULL AND w IS NOT NULL AND w < o THEN
                    PERFORM rank_counts_add(the_board, lv, w, st, 1);
                    PERFORM rank_counts_add(the_board, lv, o, st, -1);
                ELSE
                    IF o IS NOT NULL THEN PERFORM rank_counts_add(the_board, lv, o, st, -1); END IF;
                    IF w IS NOT NULL THEN PERFORM rank_counts_add(the_board, lv, w, st, 1); END IF;
                END IF;
            END LOOP;
        END $$ LANGUAGE plpgsql
        """,
        """
        CREATE OR REPLACE FUNCTION best_scores_ranks() RETURNS trigger AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                PERFORM rank_counts_shift(NEW.board, NEW.player_id, NULL, NEW.score);
            ELSIF TG_OP = 'DELETE' THEN
                PERFORM rank_counts_shift(OLD.board, OLD.player_id, OLD.score, NULL);
            ELSIF OLD.board <> NEW.board THEN
                PERFORM rank_counts_shift(OLD.board, OLD.player_id, OLD.score, NULL);
                PERFORM rank_counts_shift(NEW.board, NEW.player_id, NULL, NEW.score);
            ELSIF OLD.score <> NEW.score THEN
                PERFORM rank_counts_shift(NEW.board, NEW.player_id, OLD.score, NEW.score);
            END IF;
            RETURN NULL;
        END $$ LANGUAGE plpgsql
        """,
        "DROP FUNCTION rank_counts_move(TEXT, BIGINT, BIGINT)",
        "DROP FUNCTION rank_counts_bump(TEXT, INTEGER, BIGINT, BIGINT)",
    ];

    // SQLite has one writer at a time, so the order the rows are touched in does not matter.
    private static readonly string[] SqliteTriggers =
    [
        $"CREATE TRIGGER best_scores_ranks_insert AFTER INSERT ON best_scores BEGIN {Add("NEW", "1")} END",
        $"CREATE TRIGGER best_scores_ranks_delete AFTER DELETE ON best_scores BEGIN {Remove("OLD")} END",
        $"CREATE TRIGGER best_scores_ranks_update AFTER UPDATE OF board, score ON best_scores WHEN OLD.score <> NEW.score OR OLD.board <> NEW.board BEGIN {Remove("OLD")} {Add("NEW", "1")} END",
    ];

    // Concurrent posts lock the count rows in one order (level, then slot), so two players crossing each other's
    // scores cannot deadlock.
    private static readonly string[] PostgresTriggers =
    [
        """
        CREATE FUNCTION rank_counts_bump(the_board TEXT, the_level INTEGER, the_slot BIGINT, delta BIGINT) RETURNS void AS $$
        BEGIN
            INSERT INTO rank_counts (board, lvl, slot, n) VALUES (the_board, the_level, the_slot, delta)
            ON CONFLICT (board, lvl, slot) DO UPDATE SET n = rank_counts.n + excluded.n;
        END $$ LANGUAGE plpgsql
        """,
        """
        CREATE FUNCTION rank_counts_move(the_board TEXT, old_score BIGINT, new_score BIGINT) RETURNS void AS $$
        DECLARE
            lv INTEGER;
            o BIGINT;
            w BIGINT;
        BEGIN
            FOR lv IN 0..2 LOOP
                o := old_score >> (8 * lv);
                w := new_score >> (8 * lv);
                IF o IS NOT DISTINCT FROM w THEN CONTINUE; END IF;
                IF o IS NOT NULL AND w IS NOT NULL AND w < o THEN
                    PERFORM rank_counts_bump(the_board, lv, w, 1);
                    PERFORM rank_counts_bump(the_board, lv, o, -1);
                ELSE
                    IF o IS NOT NULL THEN PERFORM rank_counts_bump(the_board, lv, o, -1); END IF;
                    IF w IS NOT NULL THEN PERFORM rank_counts_bump(the_board, lv, w, 1); END IF;
                END IF;
            END LOOP;
        END $$ LANGUAGE plpgsql
        """,
        """
        CREATE FUNCTION best_scores_ranks() RETURNS trigger AS $$
        BEGIN
            IF TG_OP = 'INSERT' THEN
                PERFORM rank_counts_move(NEW.board, NULL, NEW.score);
            ELSIF TG_OP = 'DELETE' THEN
                PERFORM rank_counts_move(OLD.board, OLD.score, NULL);
            ELSIF OLD.board <> NEW.board THEN
                PERFORM rank_counts_move(OLD.board, OLD.score, NULL);
                PERFORM rank_counts_move(NEW.board, NULL, NEW.score);
            ELSIF OLD.score <> NEW.score THEN
                PERFORM rank_counts_move(NEW.board, OLD.score, NEW.score);
            END IF;
            RETURN NULL;
        END $$ LANGUAGE plpgsql
        """,
        "CREATE TRIGGER best_scores_ranks AFTER INSERT OR DELETE OR UPDATE OF board, score ON best_scores FOR EACH ROW EXECUTE FUNCTION best_scores_ranks()",
    ];

    /// <summary>The bests on the board ahead of one entry: higher scores, then the same score reached earlier.</summary>
    public static Task<long> AheadAsync(Sql sql, string board, ScoreRow entry) =>
        sql.ScalarAsync<long>(
            """
            SELECT (SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = @b AND lvl = 2 AND slot > @s2)
                 + (SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = @b AND lvl = 1 AND slot > @s1 AND slot < @e1)
                 + (SELECT COALESCE(SUM(n), 0) FROM rank_counts WHERE board = @b AND lvl = 0 AND slot > @s AND slot < @e0)
                 + (SELECT COUNT(*) FROM best_scores WHERE board = @b AND score = @s
                        AND (achieved_ms < @t OR (achieved_ms = @t AND player_id < @p)))
            """,
            [
                ("b", board), ("s", entry.Score), ("s1", entry.Score >> Bits), ("s2", entry.Score >> (2 * Bits)),
                ("e0", ((entry.Score >> Bits) + 1) << Bits), ("e1", ((entry.Score >> (2 * Bits)) + 1) << Bits),
                ("t", entry.AchievedMs), ("p", entry.PlayerId),
            ]);

    /// <summary>The bests with the entry's score reached before it (the part of a rank a score alone cannot tell).</summary>
    public static Task<long> TiesAheadAsync(Sql sql, string board, ScoreRow entry) =>
        sql.ScalarAsync<long>(
            "SELECT COUNT(*) FROM best_scores WHERE board = @b AND score = @s AND (achieved_ms < @t OR (achieved_ms = @t AND player_id < @p))",
            [("b", board), ("s", entry.Score), ("t", entry.AchievedMs), ("p", entry.PlayerId)]);
}
