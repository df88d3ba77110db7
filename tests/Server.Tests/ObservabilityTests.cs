/*
 * Sends real requests to a started server, then reads back what it recorded: access lines from the
 * captured log, and figures from the metrics page over HTTP. Because recording can lag behind the
 * answer, the log and metrics checks poll through EventuallyAsync before asserting. The last test
 * covers who may read the metrics page. The sealed subclasses run the same tests on each database.
 */
using System.Text;

namespace Quorrin.Server.Tests;

/// <summary>The access log and the Prometheus page, as an operator reads them.</summary>
public abstract class ObservabilityTests
{
    protected abstract Backend Backend { get; }

    /// <summary>The figures and lines of a request are written as it ends, just after the client has its answer.</summary>
    private static async Task<string> EventuallyAsync(Func<Task<string>> read, Func<string, bool> done)
    {
        var text = "";
        // At most 200 reads with 50 ms between them, about ten seconds plus the reads. On running
        // out, the last text is returned rather than an exception thrown, so the caller's
        // assertion fails on it.
        for (var i = 0; i < 200; i++)
        {
            text = await read();
            if (done(text)) return text;
            await Task.Delay(50);
        }
        return text;
    }

    [SkippableFact]
    public async Task Every_request_has_an_access_line_with_its_route_status_and_a_hashed_player_never_the_token()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        var p = await s.SignInAsync();
        await s.SendAsync(HttpMethod.Put, "/v1/saves/default", p.Token,
            new { baseVersion = 0, playedTimeMs = 1, description = "d", data = Convert.ToBase64String(Encoding.ASCII.GetBytes("x")) });
        await s.SendAsync(HttpMethod.Get, "/v1/saves/default", "qt_not-a-real-token-at-all");
        // The token goes into the query string here, so the check below also proves that queries
        // stay out of the log.
        await s.SendAsync(HttpMethod.Post, "/1/upload?key=" + p.Token, content: new StringContent("x"));

        var hash = AccessLog.PlayerHash(p.PlayerId);
        // Waits for the line of the last request sent. The space after the path matters: a logged
        // query would put a question mark there and never match.
        var logs = await EventuallyAsync(() => Task.FromResult(s.Logs.Text), t => t.Contains("POST /1/upload "));
        Assert.Matches(@"Quorrin\.Server\.Access: POST /v1/players 201 [0-9.]+ ms player -", logs);
        Assert.Matches(@"Quorrin\.Server\.Access: PUT /v1/saves/\{name\} 200 [0-9.]+ ms player " + hash, logs);
        Assert.Matches(@"Quorrin\.Server\.Access: GET /v1/saves/\{name\} 401 [0-9.]+ ms player -", logs);
        Assert.DoesNotContain(p.Token, logs);
        Assert.DoesNotContain(p.PlayerId, logs);
    }

    [SkippableFact]
    public async Task Metrics_show_requests_per_route_the_connections_and_the_verification_queue()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        await s.SignInAsync();
        await s.SignInAsync();
        // The figures are the process's: servers of other tests running in this one count too, so "at least".
        var signIns = new System.Text.RegularExpressions.Regex("http_server_request_duration_seconds_count\\{[^}]*http_route=\"/v1/players\"[^}]*\\} ([0-9]+)");
        // One route can have several series, differing in labels such as the status, so their
        // counts are added: series of 3 and 1 give 4.
        long Count(string page) => signIns.Matches(page).Sum(m => long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        var page = await EventuallyAsync(() => s.Http.GetStringAsync(s.Url + ServerMetrics.Path), t => Count(t) >= 2);
        Assert.True(Count(page) >= 2, page);
        Assert.Contains("http_server_request_duration_seconds_bucket{", page);
        // With (?m), ^ matches at each line start, so this finds a sample line, with or without
        // labels, and not the # HELP or # TYPE lines.
        Assert.Matches("(?m)^quorrin_db_connections_in_use(\\{[^}]*\\})? [0-9]", page);
        Assert.Matches("(?m)^quorrin_verification_queue(\\{[^}]*\\})? [0-9]", page);
        if (Backend == Backend.Postgres) Assert.Contains("db_client_connection", page);
    }

    [SkippableFact]
    public async Task Metrics_are_for_this_machine_or_the_admin_key()
    {
        // Behind a trusted proxy on this machine, the caller is the one the proxy names.
        await using var s = await RunningServer.StartAsync(Backend, new() { ["Server:TrustedProxies"] = "127.0.0.1" });
        async Task<int> Scrape(string? key)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, s.Url + ServerMetrics.Path);
            // Names a caller outside this machine, so being local cannot open the page and the key
            // alone decides.
            m.Headers.Add("X-Forwarded-For", "203.0.113.9");
            if (key != null) m.Headers.Add("X-Admin-Key", key);
            using var r = await s.Http.SendAsync(m);
            return (int)r.StatusCode;
        }
        Assert.Equal(401, await Scrape(null));
        Assert.Equal(401, await Scrape("not-the-admin-key-at-all-0000"));
        Assert.Equal(200, await Scrape(RunningServer.AdminKey));
        // Sent with neither the forwarded header nor a key: the caller is this machine itself,
        // which is enough.
        using var local = await s.Http.GetAsync(s.Url + ServerMetrics.Path);
        Assert.Equal(200, (int)local.StatusCode);
    }
}

public sealed class SqliteObservabilityTests : ObservabilityTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresObservabilityTests : ObservabilityTests
{
    protected override Backend Backend => Backend.Postgres;
}
