using System.Globalization;

namespace Quorrin.Server.Data;

/// <summary>
/// Daily roll-ups of the analytics events: totals, counts per event name and each player's furthest level of the
/// day. A day with new events is marked when they are stored (late offline batches included) and recomputed whole by
/// the next housekeeping pass, so the roll-ups stay right however late events come and whatever the events' own
/// retention. The dashboard reads only these tables, in small grouped results.
/// </summary>
public sealed class Rollups(Database db)
{
    /// <summary>The level index of a LevelStart's parameters, or null when it has none in range.</summary>
    private string LevelIndex => db.Provider == DatabaseProvider.Postgres
        ? """
          CASE WHEN jsonb_typeof(params::jsonb -> 'index') = 'number' THEN
            CASE WHEN (params::jsonb ->> 'index')::numeric BETWEEN 0 AND 10000 THEN trunc((params::jsonb ->> 'index')::numeric)::int END END
          """
        : """
          CASE WHEN json_valid(params) THEN
            CASE WHEN json_type(params, '$.index') IN ('integer', 'real') AND json_extract(params, '$.index') BETWEEN 0 AND 10000
              THEN CAST(json_extract(params, '$.index') AS INTEGER) END END
          """;

    /// <summary>Recomputes every marked day; answers how many.</summary>
    public async Task<int> UpdateAsync()
    {
        await using var sql = await db.OpenAsync();
        var days = await sql.QueryAsync("SELECT day FROM rollup_pending ORDER BY day", null, r => r.GetString(0));
        foreach (var day in days)
        {
            await using var tx = await sql.BeginAsync();
            // Processes that run the pass at once take turns; a batch stored meanwhile marks its day again.
            if (db.Provider == DatabaseProvider.Postgres) await sql.ExecAsync("SELECT pg_advisory_xact_lock(7302)");
            (string, object?)[] d = [("d", day)];
            await sql.ExecAsync("DELETE FROM rollup_pending WHERE day = @d", d);
            await sql.ExecAsync("DELETE FROM daily_totals WHERE day = @d", d);
            await sql.ExecAsync("DELETE FROM daily_events WHERE day = @d", d);
            await sql.ExecAsync("DELETE FROM daily_level_reach WHERE day = @d", d);
            await sql.ExecAsync(
                "INSERT INTO daily_totals (day, events, players) SELECT day, COUNT(*), COUNT(DISTINCT player_id) FROM events WHERE day = @d AND source = 'analytics' GROUP BY day", d);
            await sql.ExecAsync(
                "INSERT INTO daily_events (day, name, events, players) SELECT day, name, COUNT(*), COUNT(DISTINCT player_id) FROM events WHERE day = @d AND source = 'analytics' GROUP BY day, name", d);
            await sql.ExecAsync(
                $"""
                INSERT INTO daily_level_reach (day, player_id, furthest)
                SELECT day, player_id, MAX(ix) FROM (SELECT day, player_id, {LevelIndex} AS ix FROM events
                    WHERE day = @d AND source = 'analytics' AND name = 'LevelStart') s
                WHERE ix IS NOT NULL GROUP BY day, player_id
                """, d);
            await tx.CommitAsync();
        }
        return days.Count;
    }

    /// <summary>Distinct players per day since <paramref name="sinceDay"/>.</summary>
    public async Task<Dictionary<string, long>> PlayersPerDayAsync(string sinceDay)
    {
        await using var sql = await db.OpenAsync();
        var rows = await sql.QueryAsync("SELECT day, players FROM daily_totals WHERE day >= @since", [("since", sinceDay)], r => (r.GetString(0), r.GetInt64(1)));
        return rows.ToDictionary(x => x.Item1, x => x.Item2);
    }

    /// <summary>How many events of the name per day since <paramref name="sinceDay"/>.</summary>
    public async Task<Dictionary<string, long>> EventsPerDayAsync(string sinceDay, string name)
    {
        await using var sql = await db.OpenAsync();
        var rows = await sql.QueryAsync("SELECT day, events FROM daily_events WHERE day >= @since AND name = @n",
            [("since", sinceDay), ("n", name)], r => (r.GetString(0), r.GetInt64(1)));
        return rows.ToDictionary(x => x.Item1, x => x.Item2);
    }

    /// <summary>For each furthest level reached since <paramref name="sinceDay"/>, how many players reached it and no further.</summary>
    public async Task<List<(int furthest, long players)>> FurthestLevelsAsync(string sinceDay)
    {
        await using var sql = await db.OpenAsync();
        return await sql.QueryAsync(
            """
            SELECT f, COUNT(*) FROM (SELECT player_id, MAX(furthest) AS f FROM daily_level_reach WHERE day >= @since GROUP BY player_id) s
            GROUP BY f ORDER BY f
            """,
            [("since", sinceDay)], r => (Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture)));
    }
}
