using System.Text;

namespace Quorrin.Server.Data;

/// <summary>
/// The one order in which a transaction that changes bests takes its locks on PostgreSQL: the players first, then the
/// boards, each by key. A post takes them shared (posts keep counts in one order among themselves already); a link
/// or a delete takes them alone, so it never holds one board's count rows while a post holds another's. SQLite has
/// one writer at a time: nothing to take.
/// </summary>
internal static class LockOrder
{
    private const int PlayerLocks = 7310;
    private const int BoardLocks = 7311;

    public static Task SharedAsync(Sql sql, IEnumerable<string> players, IEnumerable<string> boards) => TakeAsync(sql, "pg_advisory_xact_lock_shared", players, boards);

    public static Task AloneAsync(Sql sql, IEnumerable<string> players, IEnumerable<string> boards) => TakeAsync(sql, "pg_advisory_xact_lock", players, boards);

    private static async Task TakeAsync(Sql sql, string function, IEnumerable<string> players, IEnumerable<string> boards)
    {
        if (sql.Provider != DatabaseProvider.Postgres) return;
        // Sorted by the lock's own key, not the name: two names of one key are one lock, taken once and in place.
        var keys = players.Select(p => (PlayerLocks, Key(p))).Concat(boards.Select(b => (BoardLocks, Key(b)))).Distinct().Order().ToArray();
        if (keys.Length == 0) return;
        // unnest hands the rows out in the arrays' order, so the locks are taken in it.
        await sql.ExecAsync($"SELECT {function}(c, k) FROM unnest(@c, @k) AS t(c, k)",
            [("c", keys.Select(k => k.Item1).ToArray()), ("k", keys.Select(k => k.Item2).ToArray())]);
    }

    /// <summary>FNV-1a of the UTF-8 text: the same key in every process.</summary>
    private static int Key(string name)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(name)) hash = (hash ^ b) * 16777619u;
        return unchecked((int)hash);
    }
}
