/*
 * Turns settings into a ready WebApplication and gives the endpoints their shared way of reading
 * and refusing requests. Build layers the configuration, registers singletons, resolves those that
 * can fail on a wrong setting, migrates the database, then adds the middleware and maps the
 * endpoints; the caller starts the result. The order of the middleware matters, since the error
 * handler only covers what is added after it. Code below it refuses a request by throwing
 * ApiException, as the Input helpers do, and the handler turns that into a status and a JSON body
 * through Error.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorrin.Server.Boards;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>Builds the server: settings, database, limits, the error shape and every endpoint.</summary>
public static class ServerHost
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    /// <summary>The body limit of every request but the screenshot upload.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    /// <summary>Every setting may come from a variable named QUORRIN_SERVER__Section__Key.</summary>
    public const string EnvironmentPrefix = "QUORRIN_SERVER__";
    /// <summary>
    /// Maps the switch to its configuration key, so "--data-dir /x" sets DataDir. Configuration and
    /// Build both pass this table, which keeps the commands and the server on the same folder.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new() { ["--data-dir"] = "DataDir" };

    /// <summary>The settings as the server reads them (for the commands that do not start it).</summary>
    public static IConfiguration Configuration(string[] args) => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables(EnvironmentPrefix)
        .AddCommandLine(args, Switches)
        .Build();

    /// <summary>
    /// Returns the application built but not started. An InvalidOperationException or DbException
    /// thrown on the way leaves this method, and Program prints it as one line and returns 1.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // CreateBuilder has already read the plain environment and the arguments. The last source
        // added wins, so the prefixed variables go over those and the command line is added once
        // more to stay on top; Configuration keeps the same order.
        builder.Configuration.AddEnvironmentVariables(EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args, Switches);
        // The default address applies only when neither key names one, so "--urls" or
        // ASPNETCORE_URLS replaces it entirely.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"]) && string.IsNullOrWhiteSpace(builder.Configuration["ASPNETCORE_URLS"]))
            builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        // Request lines carry upload keys in their query: the hosting and routing logs stay quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start (a port in use) is told in one line by Program; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        // The Z in the format is printed as plain text, so it is true only while UseUtcTimestamp
        // stays on.
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.UseUtcTimestamp = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; });
        builder.Services.Configure<FormOptions>(o =>
        {
            // A form past one of these limits fails with InvalidDataException while it is read,
            // which the error handler answers with 400. The 64 KiB above the image size keeps an
            // image of exactly the permitted size under the limit.
            o.MultipartBodyLengthLimit = Reports.MaxImageBytes + 64 * 1024;
            o.ValueLengthLimit = 256 * 1024;
            o.ValueCountLimit = 64;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => ServerSettings.From(sp.GetRequiredService<IConfiguration>()));
        // The factory runs when Database is first resolved, which Build does itself, so a bad
        // provider stops the start. ServerSettings has already trimmed and lowercased the name:
        // "Postgres " matches, while a setting that is present but blank is refused rather than
        // read as sqlite.
        builder.Services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            return s.Provider switch
            {
                "sqlite" => Database.Sqlite(s.DataDir, s.CommandTimeout),
                "postgres" or "postgresql" => Database.Postgres(s.ConnectionString ?? throw new InvalidOperationException("Database:ConnectionString is needed for PostgreSQL"), s.CommandTimeout),
                _ => throw new InvalidOperationException("Database:Provider must be sqlite or postgres, not " + s.Provider),
            };
        });
        builder.Services.AddSingleton<Store>();
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<AdminStore>();
        builder.Services.AddSingleton(sp => TrustSettings.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton(sp => ServerSecret.Load(sp.GetRequiredService<TrustSettings>(), sp.GetRequiredService<ServerSettings>().DataDir));
        builder.Services.AddSingleton(sp => BoardSettings.From(sp.GetRequiredService<IConfiguration>()));
        // BoardStore receives null in place of the Redis ranks when Redis is switched off.
        builder.Services.AddSingleton(sp =>
        {
            var b = sp.GetRequiredService<BoardSettings>();
            var redis = b.UseRedis ? new RedisRanks(b, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorrin.Server")) : null;
            return new BoardStore(sp.GetRequiredService<Database>(), redis, sp.GetRequiredService<TimeProvider>());
        });
        builder.Services.AddSingleton<RateLimiter>();
        // The pool reports its queue length through the callback, which feeds the verification
        // gauge. GetService gives null when no ServerMetrics is registered, and the pool then gets
        // no callback.
        builder.Services.AddSingleton(sp =>
        {
            var s = sp.GetRequiredService<ServerSettings>();
            var metrics = sp.GetService<ServerMetrics>();
            return new ReplayPool(s.ReplayWorkers, s.ReplayQueue, metrics == null ? null : metrics.SetVerificationQueue);
        });
        ServerMetrics.AddTo(builder);
        builder.Services.AddSingleton(sp => RetentionSettings.From(sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddSingleton<Housekeeping>();
        // Hands the host the singleton registered above. AddHostedService with only the type would
        // create a second instance, apart from the one other code resolves.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Housekeeping>());
        // Runs after the registrations above and before the container is built, so a service
        // registered again here, such as TimeProvider, is the one resolved.
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorrin.Server");
        var settings = app.Services.GetRequiredService<ServerSettings>();
        // A wrong retention setting stops the start with its own line, not the first housekeeping pass.
        app.Services.GetRequiredService<RetentionSettings>();
        var trust = app.Services.GetRequiredService<TrustSettings>();
        app.Services.GetRequiredService<ServerSecret>();
        var db = app.Services.GetRequiredService<Database>();
        // Blocks until the schema is up to date, so no request is served against an older one.
        db.MigrateAsync().GetAwaiter().GetResult();
        // A wrong board setting stops the start, not the first post.
        app.Services.GetRequiredService<BoardStore>();
        log.LogInformation("Quorrin.Server - database {Database}, admin endpoints {Admin}", db.Description,
            settings.AdminKey != null ? "on" : "off (no Admin:Key)");

        AccessLog.Use(app);
        // Sits outside all that follows, so exceptions from the guard, the metrics check and the
        // endpoints end here. The order of the catches counts: the player-gone filter must precede
        // the general DbException, and a cancellation is swallowed only when the client has left;
        // otherwise it falls through to the 500.
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (ApiException e) { await Error(http, e.Status, e.Message); }
            catch (BadHttpRequestException e)
            {
                await Error(http, e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "the request is malformed");
            }
            catch (InvalidDataException) { await Error(http, 400, "the form is malformed or too large"); }
            catch (JsonException) { await Error(http, 400, "the body is not the JSON expected"); }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested) { }
            catch (System.Data.Common.DbException e) when (Database.IsPlayerGone(e))
            {
                await Error(http, 401, "this player is no longer known: sign in again");
            }
            catch (System.Data.Common.DbException e)
            {
                // The database's own code and message say what went wrong; no value of the connection is in them.
                log.LogError("Quorrin.Server - {Method} {Path} failed: {Type} {Error}", http.Request.Method, http.Request.Path.Value, e.GetType().Name, Database.Describe(e));
                if (Database.IsUnavailable(e)) await Error(http, 503, "the database is not answering: try again later");
                else await Error(http, 500, "internal error");
            }
            catch (Exception e)
            {
                // The type and the endpoint only: a message may hold values from the request.
                log.LogError("Quorrin.Server - {Method} {Path} failed: {Type}", http.Request.Method, http.Request.Path.Value, e.GetType().Name);
                await Error(http, 500, "internal error");
            }
        });

        // Forwarded addresses count only from the proxies named; by default none (not even loopback) is believed.
        // (With no proxy listed at all the middleware would believe every sender: it is then left out.)
        if (trust.TrustedProxies.Count > 0)
        {
            // A null ForwardLimit lets the middleware walk the whole header from its right end,
            // past each listed proxy, to the first address not listed: "client, proxyB" arriving
            // from proxyA gives client when both proxies are listed. RateLimiter.ClientKey and the
            // local check of the metrics page read the resulting address, so this must run before
            // them.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var network in trust.TrustedProxies) forwarded.KnownIPNetworks.Add(network);
            app.UseForwardedHeaders(forwarded);
        }
        app.Use((http, next) => TextGuard.CheckAsync(http, () => next(http)));

        Health.Map(app);
        // Adds middleware as well as an endpoint, so it too must come after the error handler and
        // the forwarded addresses.
        ServerMetrics.Map(app);
        Players.Map(app);
        Saves.Map(app);
        Leaderboards.Map(app);
        Consents.Map(app);
        RemoteSettings.Map(app);
        RemoteSettingChanges.Map(app);
        Analytics.Map(app);
        Reports.Map(app);
        Dashboard.Map(app);
        Housekeeping.Map(app);
        app.MapFallback((HttpContext http) => Error(http, 404, "no such endpoint"));
        return app;
    }

    /// <summary>
    /// Writes a body such as {"error":"no such endpoint"}. Once the response has started its status
    /// can't change and Clear would throw, so the call then does nothing; otherwise Clear drops
    /// headers and content a failed handler had set.
    /// </summary>
    public static async Task Error(HttpContext http, int status, string message)
    {
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        http.Response.StatusCode = status;
        await http.Response.WriteAsJsonAsync(new { error = message });
    }

    /// <summary>The first address Kestrel listens on (after a start on port 0, the real port).</summary>
    public static string ListeningUrl(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
}

/// <summary>A request the server refuses, with the status and the message the client gets.</summary>
public sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>Reading and checking request input.</summary>
public static class Input
{
    /// <summary>
    /// The web defaults would read the string "5" as a number; Strict makes that a JsonException,
    /// and so a 400.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict };

    /// <summary>
    /// The prefix test lets "application/json; charset=utf-8" through, and a missing content type
    /// gets the 415. Only the JSON literal null reaches the "empty" message: a body of no bytes
    /// already fails in the parser as a JsonException.
    /// </summary>
    public static async Task<T> ReadJsonAsync<T>(HttpContext http) where T : class
    {
        if (http.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            throw new ApiException(415, "the body must be application/json");
        var value = await JsonSerializer.DeserializeAsync<T>(http.Request.Body, Json, http.RequestAborted);
        return value ?? throw new ApiException(400, "the body is empty");
    }

    /// <summary>
    /// Null means no header or another scheme; the scheme's case must match exactly.
    /// </summary>
    public static string? Bearer(HttpContext http)
    {
        var h = http.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>The player of the request's token, or a 401.</summary>
    public static async Task<PlayerRow> PlayerAsync(HttpContext http, Store store)
    {
        var token = Bearer(http);
        if (token == null) throw new ApiException(401, "a player token is needed (Authorization: Bearer ...)");
        // The shape is checked before the token is hashed and looked up. A misshapen token and an
        // unknown one get the same message, so the answer doesn't tell them apart.
        if (!Secrets.LooksLikeToken(token)) throw new ApiException(401, "the token is not valid");
        var player = await TokenPlayerAsync(http, token) ?? throw new ApiException(401, "the token is not valid");
        AccessLog.SetPlayer(http, player.Id);
        return player;
    }

    /// <summary>The player of a token that is live (used within the idle time); null otherwise.</summary>
    public static async Task<PlayerRow?> TokenPlayerAsync(HttpContext http, string token)
    {
        var accounts = http.RequestServices.GetRequiredService<AccountStore>();
        var time = http.RequestServices.GetRequiredService<TimeProvider>();
        var idle = http.RequestServices.GetRequiredService<TrustSettings>().TokenIdle;
        // The lookup goes by the token's hash, with the time and the idle span both in
        // milliseconds.
        return await accounts.PlayerByTokenAsync(Secrets.Hash(token), NowMs(time), (long)idle.TotalMilliseconds);
    }

    /// <summary>
    /// Each call counts a hit, a refused one included: with a limit of 30, the 31st call in a
    /// window throws the 429. The window is fixed, so the count starts anew at its next multiple,
    /// not one window after the first hit.
    /// </summary>
    public static async Task LimitAsync(RateLimiter limiter, string key, int limit, TimeSpan window, string what)
    {
        if (!await limiter.AllowAsync(key, limit, window))
            throw new ApiException(429, "too many " + what + ": try again later");
    }

    private static readonly System.Text.RegularExpressions.Regex SafeName = new("^[A-Za-z0-9_-]{1,64}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Returns the value unchanged, case included. Null and empty are refused too, as the pattern
    /// needs at least one character.
    /// </summary>
    public static string Identifier(string? value, string what) =>
        value != null && SafeName.IsMatch(value) ? value : throw new ApiException(400, what + " must be 1 to 64 letters, digits, '_' or '-'");

    /// <summary>
    /// Unix milliseconds in UTC, the unit RateLimiter also uses.
    /// </summary>
    public static long NowMs(TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();
}
