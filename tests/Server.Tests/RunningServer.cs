using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quorrin.Server;

namespace Quorrin.Server.Tests;

public enum Backend { Sqlite, Postgres }

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Keeps every log line the server writes, to check that no secret reaches them.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly List<string> lines = new();
    public string Text { get { lock (lines) return string.Join('\n', lines); } }
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            lock (owner.lines) owner.lines.Add(category + ": " + format(state, e) + (e != null ? " " + e : ""));
        }
    }
}

/// <summary>
/// The real server, started in this process on a free loopback port over a fresh database: SQLite in a temp folder,
/// or a new database on the PostgreSQL named by QUORRIN_TEST_POSTGRES (which .ci/run starts).
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string PostgresVariable = "QUORRIN_TEST_POSTGRES";
    public const string AdminKey = "test-admin-key-not-for-use";

    private readonly List<WebApplication> apps = new();
    private readonly string dir;
    private readonly bool ownsDir;
    private readonly string? pgDatabase;
    private readonly Dictionary<string, string?> settings;

    public Backend Backend { get; }
    public string Url { get; private set; } = "";
    // The client sends a held-back body anyway after its go-ahead wait (a second by default); on a loaded machine the
    // refusal can come later than that, and the upload then breaks on the closed connection.
    public HttpClient Http { get; } = new(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) }) { Timeout = TimeSpan.FromSeconds(30) };
    public ManualTime Time { get; } = new();
    public CapturedLogs Logs { get; } = new();

    private RunningServer(Backend backend, string dir, bool ownsDir, string? pgDatabase, Dictionary<string, string?> settings)
    {
        Backend = backend; this.dir = dir; this.ownsDir = ownsDir; this.pgDatabase = pgDatabase; this.settings = settings;
    }

    /// <summary>The server's data folder (its SQLite file).</summary>
    public string DataDir => dir;
    /// <summary>The connection string of the test's own PostgreSQL database; null on SQLite.</summary>
    public string? DatabaseConnectionString => settings.GetValueOrDefault("Database:ConnectionString");

    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } cs ? cs : null;

    /// <summary>Skips the calling test when PostgreSQL is wanted but none is configured here.</summary>
    /// <param name="dataDir">A data folder the test keeps (to start a server again on the same SQLite file); else a new one.</param>
    /// <param name="before">Runs on the empty database before the server first starts on it (to lay down an older schema).</param>
    public static async Task<RunningServer> StartAsync(Backend backend, Dictionary<string, string?>? extra = null, string? dataDir = null, Func<RunningServer, Task>? before = null)
    {
        Skip.If(backend == Backend.Postgres && PostgresConnection == null,
            "no PostgreSQL here: set " + PostgresVariable + " to a connection string (.ci/run starts one)");
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorrin-server-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        var s = new Dictionary<string, string?>
        {
            ["DataDir"] = dir,
            ["Admin:Key"] = AdminKey,
            ["Limits:SignInsPerMinute"] = "1000",
            ["Limits:ScorePostsPerMinute"] = "1000",
            ["Limits:LinkTriesPer10Minutes"] = "1000",
        };
        string? db = null;
        if (backend == Backend.Postgres)
        {
            db = "qtest_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(PostgresConnection))
            {
                await c.OpenAsync();
                // The name is made here, never taken from outside; identifiers cannot be parameters.
                await using var cmd = new NpgsqlCommand("CREATE DATABASE " + db, c);
                await cmd.ExecuteNonQueryAsync();
            }
            s["Database:Provider"] = "postgres";
            s["Database:ConnectionString"] = new NpgsqlConnectionStringBuilder(PostgresConnection) { Database = db }.ConnectionString;
        }
        if (extra != null) foreach (var (k, v) in extra) s[k] = v;
        var server = new RunningServer(backend, dir, dataDir == null, db, s);
        if (before != null) await before(server);
        server.Url = await server.StartProcessAsync();
        return server;
    }

    /// <summary>Changes a setting of the processes started from now on (from a <c>before</c> step, of the first one too).</summary>
    public void Set(string key, string? value) => settings[key] = value;

    /// <summary>Starts one more server process (in this process) on the same database; answers its address.</summary>
    public async Task<string> StartProcessAsync()
    {
        var args = settings.Select(kv => "--" + kv.Key + "=" + kv.Value).ToList();
        if (!settings.ContainsKey("urls")) args.Add("--urls=http://127.0.0.1:0");
        var app = ServerHost.Build(args.ToArray(), b =>
        {
            b.Services.AddSingleton<TimeProvider>(Time);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(Logs);
        });
        await app.StartAsync();
        apps.Add(app);
        return ServerHost.ListeningUrl(app);
    }

    public async Task RestartAsync()
    {
        foreach (var a in apps) { await a.StopAsync(); await a.DisposeAsync(); }
        apps.Clear();
        Url = await StartProcessAsync();
    }

    public sealed record Player(string PlayerId, string Token, string Name);

    public async Task<Player> SignInAsync()
    {
        using var r = await Http.PostAsync(Url + "/v1/players", null);
        Assert.Equal(201, (int)r.StatusCode);
        return (await r.Content.ReadFromJsonAsync<Player>(Input.Json))!;
    }

    public async Task<(int status, JsonElement body)> SendAsync(HttpMethod method, string path, string? token = null, object? json = null, HttpContent? content = null, string? url = null)
    {
        using var m = new HttpRequestMessage(method, (url ?? Url) + path);
        if (token != null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) m.Content = JsonContent.Create(json, options: Input.Json);
        if (content != null) m.Content = content;
        // A body the server refuses by its length is then never sent: the refusal cannot race the upload.
        if (m.Content?.Headers.ContentLength > ServerHost.MaxBodyBytes) m.Headers.ExpectContinue = true;
        using var r = await Http.SendAsync(m);
        var text = await r.Content.ReadAsStringAsync();
        JsonElement body = default;
        if (text.Length > 0 && r.Content.Headers.ContentType?.MediaType == "application/json") body = JsonDocument.Parse(text).RootElement.Clone();
        Assert.True((int)r.StatusCode < 500, path + " answered " + (int)r.StatusCode + ": " + text);
        return ((int)r.StatusCode, body);
    }

    public static StringContent RawJson(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>The server's data layer on the same database, to look at what was stored.</summary>
    public Data.Store OpenStore() => new(Backend == Backend.Postgres
        ? Data.Database.Postgres(settings["Database:ConnectionString"]!)
        : Data.Database.Sqlite(dir));

    public async ValueTask DisposeAsync()
    {
        foreach (var a in apps) { await a.StopAsync(); await a.DisposeAsync(); }
        Http.Dispose();
        if (pgDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + pgDatabase + " WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        if (ownsDir) try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
