using System.Text;

namespace Quorrin.Server.Data;

/// <summary>
/// The order in which transactions that change bests take their locks on PostgreSQL, so that none waits in a circle.
/// A post takes its player's lock shared, then the count rows board by board (key order), each board's by level and
/// slot, as the triggers do. A link or a delete takes its players' locks alone (no post of theirs runs meanwhile),
/// then every count row it will change, in that same order, before it changes any: it never holds one board's
/// count rows while a post holds another's. SQLite has one writer at a time: nothing to take.
/// </summary>
internal static class LockOrder
{
    private const int PlayerLocks = 7310;

    /// <summary>The end of a post's first statement that takes its player's lock shared, or nothing on SQLite.</summary>
    public static string SharedPlayerFrom(Sql sql) =>
        sql.Provider == DatabaseProvider.Postgres ? " FROM (SELECT pg_advisory_xact_lock_shared(" + PlayerLocks + ", @lockKey)) AS player_lock" : "";

    public static (string, object?) SharedPlayerArg(string player) => ("lockKey", Key(player));

    /// <summary>Takes the players' locks alone, in key order.</summary>
    public static async Task PlayersAloneAsync(Sql sql, IEnumerable<string> players)
    {
        if (sql.Provider != DatabaseProvider.Postgres) return;
        var keys = players.Select(Key).Distinct().Order().ToArray();
        // unnest hands the rows out in the array's order, so the locks are taken in it.
        await sql.ExecAsync("SELECT pg_advisory_xact_lock(" + PlayerLocks + ", k) FROM unnest(@k) AS t(k)", [("k", keys)]);
    }

    /// <summary>
    /// Locks every count row the players' bests can change (removed, or moved to one of the others), in the posts'
    /// order; a row not there yet is made with no count, so it can be locked too. Take the players' locks first.
    /// </summary>
    public static async Task CountRowsAsync(Sql sql, string[] players)
    {
        if (sql.Provider != DatabaseProvider.Postgres) return;
        await sql.ExecAsync(
            """
            INSERT INTO rank_counts (board, lvl, slot, stripe, n)
            SELECT k.board, k.lvl, k.slot, k.stripe, 0 FROM (
                SELECT DISTINCT b.board, l.lvl, b.score >> (8 * l.lvl) AS slot, CASE WHEN l.lvl = 0 THEN 0 ELSE hashtext(p.id) & 7 END AS stripe
                FROM best_scores b CROSS JOIN (VALUES (0), (1), (2)) AS l(lvl) CROSS JOIN unnest(@players) AS p(id)
                WHERE b.player_id = ANY(@players)) AS k
            ORDER BY k.board COLLATE "C", k.lvl, k.slot, k.stripe
            ON CONFLICT (board, lvl, slot, stripe) DO UPDATE SET n = rank_counts.n
            """,
            [("players", players)]);
    }

    /// <summary>FNV-1a of the UTF-8 text: the same key in every process.</summary>
    private static int Key(string name)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name)) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }
}
