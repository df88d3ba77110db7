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
    private int open;

    public DatabaseProvider Provider { get; }
    /// <summary>Where the SQLite file lives; null for PostgreSQL.</summary>
    public string? SqlitePath { get; }
    /// <summary>Which database this is, for the start line: the file, or the host and database name (never the password).</summary>
    public string Description { get; }
    /// <summary>Connections checked out right now.</summary>
    public int OpenConnections => Volatile.Read(ref open);
    private long retried;
    /// <summary>Transactions run again since the start because PostgreSQL ended them to break a deadlock or a conflict.</summary>
    public long RetriedTransactions => Interlocked.Read(ref retried);

    /// <summary>The SQLite database's file name in the data folder.</summary>
    public const string SqliteFile = "quorrin-server.db";

    /// <summary>How long one statement may run (and a busy file or the pool be waited for) before it fails.</summary>
    public static readonly TimeSpan DefaultCommandTimeout = TimeSpan.FromSeconds(10);

    private Database(DatabaseProvider provider, NpgsqlDataSource? postgres, string? sqliteConnectionString, string? sqlitePath, string description)
    {
        Provider = provider;
        this.postgres = postgres;
        this.sqliteConnectionString = sqliteConnectionString;
        SqlitePath = sqlitePath;
        Description = description;
    }

    private int BusyTimeoutMs => (int)CommandTimeout.TotalMilliseconds;
    private TimeSpan CommandTimeout { get; init; } = DefaultCommandTimeout;

    public static Database Sqlite(string dataDir, TimeSpan? commandTimeout = null)
    {
        var timeout = commandTimeout ?? DefaultCommandTimeout;
        DataFiles.PrivateFolder(dataDir);
        var path = Path.Combine(Path.GetFullPath(dataDir), SqliteFile);
        // SQLite gives its journal files the database file's mode: made 0600 here, they are 0600 too.
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (file == path || File.Exists(file)) DataFiles.PrivateFile(file);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)timeout.TotalSeconds),
        }.ToString();
        return new Database(DatabaseProvider.Sqlite, null, cs, path, "sqlite at " + path) { CommandTimeout = timeout };
    }

    public static Database Postgres(string connectionString, TimeSpan? commandTimeout = null)
    {
        var timeout = commandTimeout ?? DefaultCommandTimeout;
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Keep the password out of anything that prints the connection string.
        builder.IncludeErrorDetail = false;
        // A stalled database fails the request instead of holding it: the server cancels a statement that runs too
        // long and answers with its code. The client's own limit is only for a server that answers nothing at all,
        // so it comes a whole timeout later and never races the server's cancel. Waiting for a connection from the
        // pool is bounded like a statement.
        var seconds = Math.Max(1, (int)timeout.TotalSeconds);
        builder.CommandTimeout = seconds + Math.Max(2, seconds);
        builder.Timeout = seconds;
        builder.Options = ((builder.Options ?? "") + " -c statement_timeout=" + (long)timeout.TotalMilliseconds).Trim();
        // Every request runs the same few statements: prepared once per physical connection and kept, since
        // nothing a request does outlives its transaction there is no session state to reset at each checkout.
        // A value the operator gave in the connection string is kept.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        bool Given(string a, string b) => given.ContainsKey(a) || given.ContainsKey(b);
        if (!Given("Max Auto Prepare", "MaxAutoPrepare")) builder.MaxAutoPrepare = 64;
        if (!Given("Auto Prepare Min Usages", "AutoPrepareMinUsages")) builder.AutoPrepareMinUsages = 2;
        if (!Given("No Reset On Close", "NoResetOnClose")) builder.NoResetOnClose = true;
        var where = "postgres on " + builder.Host + (builder.Port != NpgsqlConnection.DefaultPort ? ":" + builder.Port : "") + ", database " + (builder.Database ?? builder.Username);
        return new Database(DatabaseProvider.Postgres, NpgsqlDataSource.Create(builder.ConnectionString), null, null, where) { CommandTimeout = timeout };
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
            pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=" + BusyTimeoutMs + ";";
            await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
        Interlocked.Increment(ref open);
        return new Sql(connection, Provider, () => Interlocked.Decrement(ref open), () => Interlocked.Increment(ref retried));
    }

    /// <summary>
    /// Answers whether the database answers with this build's schema: null when it does, else why not (the error's
    /// code and message). A missing SQLite file is not made anew here.
    /// </summary>
    public async Task<string?> CheckAsync(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            long version;
            if (postgres != null)
            {
                await using var c = await postgres.OpenConnectionAsync(limit.Token).ConfigureAwait(false);
                await using var cmd = new NpgsqlCommand("SELECT MAX(version) FROM schema_version", c) { CommandTimeout = Math.Max(1, (int)timeout.TotalSeconds) };
                version = Convert.ToInt64(await cmd.ExecuteScalarAsync(limit.Token).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                var cs = new SqliteConnectionStringBuilder(sqliteConnectionString) { Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
                await using var c = new SqliteConnection(cs);
                await c.OpenAsync(limit.Token).ConfigureAwait(false);
                await using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT MAX(version) FROM schema_version";
                cmd.CommandTimeout = Math.Max(1, (int)timeout.TotalSeconds);
                version = Convert.ToInt64(await cmd.ExecuteScalarAsync(limit.Token).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            }
            return version == Migrations.Latest ? null : "the schema is version " + version + ", this build's is " + Migrations.Latest;
        }
        catch (OperationCanceledException) { return "no answer within " + timeout.TotalSeconds + " s"; }
        catch (DbException e) { return Describe(e); }
        catch (InvalidCastException) { return "the schema has no version"; }
        catch (TimeoutException) { return "no answer within " + timeout.TotalSeconds + " s"; }
    }

    /// <summary>
    /// Whether the error says the database is busy, stalled or away (worth a later try) rather than that the request
    /// went wrong: a timeout, a cancelled statement, a busy or locked file, a closed connection.
    /// </summary>
    public static bool IsUnavailable(DbException e) => e.IsTransient || e switch
    {
        PostgresException p => p.SqlState is "57014" or "57P01" or "57P02" or "57P03" or "55P03" || p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal),
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 10 or 14,
        NpgsqlException n => n.InnerException is TimeoutException or IOException or System.Net.Sockets.SocketException,
        _ => false,
    };

    /// <summary>
    /// Whether a write named a player row that is no longer there: every reference in the schema is to a player, so
    /// the player was deleted (by its own request, or as idle) while the request was under way.
    /// </summary>
    public static bool IsPlayerGone(DbException e) => e switch
    {
        PostgresException p => p.SqlState == PostgresErrorCodes.ForeignKeyViolation,
        SqliteException s => s.SqliteExtendedErrorCode == 787,
        _ => false,
    };

    /// <summary>A database error as a log line may carry it: the provider's code and its message, no values of the connection.</summary>
    public static string Describe(DbException e) => e switch
    {
        PostgresException p => p.SqlState + " " + p.MessageText,
        SqliteException s => "SQLite error " + s.SqliteErrorCode + " " + s.Message,
        NpgsqlException n when n.InnerException is TimeoutException => "timeout " + n.Message,
        _ => (e.SqlState ?? e.GetType().Name) + " " + e.Message,
    };

    /// <summary>Applies every migration the database has not had yet, one transaction each.</summary>
    public Task MigrateAsync(CancellationToken cancel = default) => MigrateAsync(Migrations.Latest, cancel);

    /// <summary>Applies the migrations up to <paramref name="upTo"/> (a database as an older build left it).</summary>
    internal async Task MigrateAsync(long upTo, CancellationToken cancel = default)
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
        // A newer build's schema may hold what this build would not keep up (or break): refuse to run on it.
        if (current > Migrations.Latest)
            throw new InvalidOperationException("the database has schema version " + current + ", newer than this build's " + Migrations.Latest
                + ": run the newer server, or restore a backup made for this one");
        foreach (var m in Migrations.All)
        {
            if (m.Version <= current || m.Version > upTo) continue;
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
        // Pooled connections can keep the file open after a Sql is disposed; this closes them, for
        // the whole process and not just this database.
        if (sqliteConnectionString != null) SqliteConnection.ClearAllPools();
    }
}

/// <summary>One open connection with small helpers for parameterised statements.</summary>
public sealed class Sql : IAsyncDisposable
{
    private readonly DbConnection connection;
    private readonly Action closed;
    private readonly Action retrying;
    private DbTransaction? transaction;
    private bool disposed;

    public DatabaseProvider Provider { get; }

    internal Sql(DbConnection connection, DatabaseProvider provider, Action closed, Action retrying)
    {
        this.connection = connection;
        this.closed = closed;
        this.retrying = retrying;
        Provider = provider;
    }

    private static bool Live(DbTransaction t)
    {
        try { return t.Connection != null; }
        catch (ObjectDisposedException) { return false; }
    }

    public async Task<DbTransaction> BeginAsync(CancellationToken cancel = default)
    {
        transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        return transaction;
    }

    /// <summary>How often a transaction PostgreSQL chose as a deadlock's or a serialization conflict's victim is run again.</summary>
    private const int Tries = 4;

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction and commits it. Should PostgreSQL end it to break a deadlock or a
    /// serialization conflict, the whole transaction runs again (a few times): nothing of the failed one was kept.
    /// </summary>
    public async Task<T> TransactAsync<T>(Func<Task<T>> work, CancellationToken cancel = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var tx = await BeginAsync(cancel).ConfigureAwait(false);
            try
            {
                var result = await work().ConfigureAwait(false);
                await tx.CommitAsync(cancel).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < Tries)
            {
                await tx.RollbackAsync(cancel).ConfigureAwait(false);
                retrying();
            }
            // Apart by a random while, so the two sides of a deadlock do not meet again in step.
            await Task.Delay(Random.Shared.Next(1, 10 * attempt), cancel).ConfigureAwait(false);
        }
    }

    private DbCommand Command(string text, (string name, object? value)[]? args)
    {
        var c = connection.CreateCommand();
        c.CommandText = text;
        // After its commit, rollback or disposal a transaction has no connection: later statements run on their own.
        if (transaction != null && !Live(transaction)) transaction = null;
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
        // No row and a NULL both give the default: 0 for long, null for string?.
        if (v == null || v is DBNull) return default!;
        // Providers return their own numeric types, so the value is converted. ChangeType cannot
        // target a Nullable type, so its underlying type is used.
        return (T)Convert.ChangeType(v, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The read callback runs once per row while the reader is open, so it must copy out what it
    /// needs and not keep the reader.
    /// </summary>
    public async Task<List<T>> QueryAsync<T>(string text, (string, object?)[]? args, Func<DbDataReader, T> read, CancellationToken cancel = default)
    {
        await using var c = Command(text, args);
        await using var r = await c.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(cancel).ConfigureAwait(false)) list.Add(read(r));
        return list;
    }

    /// <summary>
    /// Reads all rows and returns the first, so the query should match at most one. T is a class
    /// because null stands for no row.
    /// </summary>
    public async Task<T?> SingleAsync<T>(string text, (string, object?)[]? args, Func<DbDataReader, T> read, CancellationToken cancel = default) where T : class
    {
        var rows = await QueryAsync(text, args, read, cancel).ConfigureAwait(false);
        return rows.Count > 0 ? rows[0] : null;
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            if (transaction != null) await transaction.DisposeAsync().ConfigureAwait(false);
            await connection.DisposeAsync().ConfigureAwait(false);
        }
        finally { closed(); }
    }
}
