using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorrin.Server.Data;

public enum DatabaseProvider { Sqlite, Postgres }

/// <summary>
/// Opens connections to the configured database and brings its schema up to date at start. Every statement goes
/// through <see cref="Sql"/> with parameters; no text from a request is ever put into a statement.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private readonly NpgsqlDataSource? postgres;
    private readonly string? sqliteConnectionString;

    public DatabaseProvider Provider { get; }
    /// <summary>Where the SQLite file lives; null for PostgreSQL.</summary>
    public string? SqlitePath { get; }

    private Database(DatabaseProvider provider, NpgsqlDataSource? postgres, string? sqliteConnectionString, string? sqlitePath)
    {
        Provider = provider;
        this.postgres = postgres;
        this.sqliteConnectionString = sqliteConnectionString;
        SqlitePath = sqlitePath;
    }

    public static Database Sqlite(string dataDir)
    {
        DataFiles.PrivateFolder(dataDir);
        var path = Path.Combine(Path.GetFullPath(dataDir), "quorrin-server.db");
        // SQLite gives its journal files the database file's mode: made 0600 here, they are 0600 too.
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (file == path || File.Exists(file)) DataFiles.PrivateFile(file);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(DatabaseProvider.Sqlite, null, cs, path);
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Keep the password out of anything that prints the connection string.
        builder.IncludeErrorDetail = false;
        return new Database(DatabaseProvider.Postgres, NpgsqlDataSource.Create(builder.ConnectionString), null, null);
    }

    public async Task<Sql> OpenAsync(CancellationToken cancel = default)
    {
        DbConnection connection;
        if (postgres != null) connection = await postgres.OpenConnectionAsync(cancel).ConfigureAwait(false);
        else
        {
            var sqlite = new SqliteConnection(sqliteConnectionString);
            await sqlite.OpenAsync(cancel).ConfigureAwait(false);
            connection = sqlite;
            // Per connection: wait on a busy file instead of failing, and trade a little durability on power loss
            // for speed (the WAL keeps the file consistent either way).
            using var pragma = sqlite.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        return new Sql(connection, Provider);
    }

    /// <summary>Applies every migration the database has not had yet, one transaction each.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var sql = await OpenAsync(cancel).ConfigureAwait(false);
        if (Provider == DatabaseProvider.Sqlite)
            await sql.ExecAsync("PRAGMA journal_mode=WAL;", cancel: cancel).ConfigureAwait(false);
        await using var tx = await sql.BeginAsync(cancel).ConfigureAwait(false);
        // Several processes may start at once on one PostgreSQL: one migrates, the others wait for it.
        if (Provider == DatabaseProvider.Postgres)
            await sql.ExecAsync("SELECT pg_advisory_xact_lock(7301)", cancel: cancel).ConfigureAwait(false);
        await sql.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL, applied_ms BIGINT NOT NULL)", cancel: cancel).ConfigureAwait(false);
        var current = await sql.ScalarAsync<long>("SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel: cancel).ConfigureAwait(false);
        foreach (var m in Migrations.All)
        {
            if (m.Version <= current) continue;
            foreach (var statement in m.Statements(Provider))
                await sql.ExecAsync(statement, cancel: cancel).ConfigureAwait(false);
            await sql.ExecAsync("INSERT INTO schema_version (version, applied_ms) VALUES (@v, @t)",
                [("v", m.Version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())], cancel).ConfigureAwait(false);
        }
        await tx.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (postgres != null) await postgres.DisposeAsync().ConfigureAwait(false);
        if (sqliteConnectionString != null) SqliteConnection.ClearAllPools();
    }
}

/// <summary>One open connection with small helpers for parameterised statements.</summary>
public sealed class Sql : IAsyncDisposable
{
    private readonly DbConnection connection;
    private DbTransaction? transaction;

    public DatabaseProvider Provider { get; }

    internal Sql(DbConnection connection, DatabaseProvider provider)
    {
        this.connection = connection;
        Provider = provider;
    }

    public async Task<DbTransaction> BeginAsync(CancellationToken cancel = default)
    {
        transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        return transaction;
    }

    private DbCommand Command(string text, (string name, object? value)[]? args)
    {
        var c = connection.CreateCommand();
        c.CommandText = text;
        c.Transaction = transaction;
        if (args != null)
            foreach (var (name, value) in args)
            {
                var p = c.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                c.Parameters.Add(p);
            }
        return c;
    }

    public async Task<int> ExecAsync(string text, (string, object?)[]? args = null, CancellationToken cancel = default)
    {
        await using var c = Command(text, args);
        return await c.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public async Task<T> ScalarAsync<T>(string text, (string, object?)[]? args = null, CancellationToken cancel = default)
    {
        await using var c = Command(text, args);
        var v = await c.ExecuteScalarAsync(cancel).ConfigureAwait(false);
        if (v == null || v is DBNull) return default!;
        return (T)Convert.ChangeType(v, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<T>> QueryAsync<T>(string text, (string, object?)[]? args, Func<DbDataReader, T> read, CancellationToken cancel = default)
    {
        await using var c = Command(text, args);
        await using var r = await c.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add(read(r));
        return list;
    }

    public async Task<T?> SingleAsync<T>(string text, (string, object?)[]? args, Func<DbDataReader, T> read, CancellationToken cancel = default) where T : class
    {
        var rows = await QueryAsync(text, args, read, cancel).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (transaction != null) await transaction.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
