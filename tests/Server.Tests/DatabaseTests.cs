using Quorrin.Server.Data;

namespace Quorrin.Server.Tests;

/// <summary>How the server talks to PostgreSQL, checked on a real one.</summary>
public sealed class DatabaseTests
{
    [SkippableFact]
    public async Task A_statement_run_again_on_a_later_checkout_is_prepared_once_and_kept()
    {
        Skip.If(RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        // One connection in the pool, so every checkout is the same session.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(RunningServer.PostgresConnection) { MaxPoolSize = 1 }.ConnectionString;
        await using var db = Database.Postgres(cs);
        for (var i = 0; i < 3; i++)
        {
            await using var sql = await db.OpenAsync();
            Assert.Equal(i + 1, await sql.ScalarAsync<long>("SELECT @x::bigint + 1", [("x", (long)i)]));
        }
        await using var look = await db.OpenAsync();
        var prepared = await look.ScalarAsync<long>("SELECT COUNT(*) FROM pg_prepared_statements WHERE statement LIKE '%$1::bigint + 1%'");
        Assert.Equal(1, prepared);
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task A_connection_runs_statements_after_its_transaction_is_committed(Backend backend)
    {
        Skip.If(backend == Backend.Postgres && RunningServer.PostgresConnection == null, "no PostgreSQL here: set " + RunningServer.PostgresVariable);
        var dir = Path.Combine(Path.GetTempPath(), "quorrin-db-test-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            await using var db = backend == Backend.Postgres ? Database.Postgres(RunningServer.PostgresConnection!) : Database.Sqlite(dir);
            await using var sql = await db.OpenAsync();
            await using (var tx = await sql.BeginAsync())
            {
                Assert.Equal(1, await sql.ScalarAsync<long>("SELECT 1"));
                await tx.CommitAsync();
            }
            Assert.Equal(2, await sql.ScalarAsync<long>("SELECT 2"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
