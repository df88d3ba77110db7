/*
 * Writes remote settings through the admin endpoint of a real server and reads their history back,
 * checking the rows by position, value, author and time. The abstract class holds the test and its
 * request helper, and the two sealed subclasses supply the database it runs on. The order of the
 * writes matters: the clock moves five minutes between the two accepted ones, and the expected
 * times are worked out backwards from its last reading.
 */
using System.Text.Json;

namespace Quorrin.Server.Tests;

/// <summary>Every change of a remote setting is kept with who made it and when.</summary>
public abstract class RemoteSettingChangesTests
{
    protected abstract Backend Backend { get; }

    /// <summary>
    /// Gives back the status alone. Passing key: false leaves the admin key header out, which is
    /// how the 401 is brought about.
    /// </summary>
    private static async Task<int> SendAsync(RunningServer s, HttpMethod method, string path, string? body = null, string? name = null, bool key = true)
    {
        using var m = new HttpRequestMessage(method, s.Url + path);
        if (body != null) m.Content = RunningServer.RawJson(body);
        if (key) m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
        if (name != null) m.Headers.Add("X-Admin-Name", name);
        using var r = await s.Http.SendAsync(m);
        return (int)r.StatusCode;
    }

    [SkippableFact]
    public async Task Each_change_is_kept_newest_first_with_who_and_when()
    {
        await using var s = await RunningServer.StartAsync(Backend);
        Assert.Equal(200, await SendAsync(s, HttpMethod.Put, "/admin/remote-settings", "{\"AdMinGames\":\"3\"}", "kim"));
        s.Time.Advance(TimeSpan.FromMinutes(5));
        // One body changes two settings, one of them to null, and the name carries a control
        // character that the history is expected to drop: lee, U+0007, x is kept as leex.
        Assert.Equal(200, await SendAsync(s, HttpMethod.Put, "/admin/remote-settings", "{\"AdMinGames\":null,\"InputLayout\":\"B\"}", "lee\u0007x"));
        // A refused change leaves no trace.
        Assert.Equal(400, await SendAsync(s, HttpMethod.Put, "/admin/remote-settings", "{\"AdMinGames\":4}", "kim"));
        Assert.Equal(401, await SendAsync(s, HttpMethod.Get, "/admin/remote-settings/history", key: false));

        using var m = new HttpRequestMessage(HttpMethod.Get, s.Url + "/admin/remote-settings/history?count=10");
        m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
        using var r = await s.Http.SendAsync(m);
        var rows = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("key").GetString(), e.GetProperty("value").GetString(), e.GetProperty("by").GetString(), DateTime.Parse(e.GetProperty("changedUtc").GetString()!, System.Globalization.CultureInfo.InvariantCulture).ToUniversalTime()))
            .ToList();
        var later = s.Time.GetUtcNow().UtcDateTime;
        var first = later - TimeSpan.FromMinutes(5);
        // One row from the first write and two from the second, since a row is kept per setting
        // and not per request.
        Assert.Equal(3, rows.Count);
        Assert.Equal(("InputLayout", "B", "leex (admin key, 127.0.0.1)"), (rows[0].Item1, rows[0].Item2, rows[0].Item3));
        Assert.Equal(("AdMinGames", null, "leex (admin key, 127.0.0.1)"), (rows[1].Item1, rows[1].Item2, rows[1].Item3));
        Assert.Equal(("AdMinGames", "3", "kim (admin key, 127.0.0.1)"), (rows[2].Item1, rows[2].Item2, rows[2].Item3));
        Assert.True(Math.Abs((rows[0].Item4 - later).TotalSeconds) < 1 && Math.Abs((rows[2].Item4 - first).TotalSeconds) < 1, "the times are the server's clock's");
    }
}

public sealed class SqliteRemoteSettingChangesTests : RemoteSettingChangesTests
{
    protected override Backend Backend => Backend.Sqlite;
}

public sealed class PostgresRemoteSettingChangesTests : RemoteSettingChangesTests
{
    protected override Backend Backend => Backend.Postgres;
}
