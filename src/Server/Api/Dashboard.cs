/*
 * Serves the admin pages: sign-in, sign-out, one-time links and the report page itself. Every way
 * in by browser ends in StartSessionAsync, which stores the hash of a new token and puts the token
 * in the cookie that Admin.RequireAsync later checks. RenderAsync reads the store and roll-ups,
 * then builds the body from Card, Bars and FunnelChart, and Page wraps it in the shared HTML. Page
 * and Card insert their content as it is, so text must go through E before it reaches them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// The studio's dashboard: daily players, runs per day, the level funnel, ad impressions and the latest bug reports
/// with their screenshots. Server-rendered HTML with SVG charts and no script; every text from players is encoded.
/// Behind the admin key: the header, or a session cookie got from the login form or a one-time link.
/// </summary>
public static partial class Dashboard
{
    /// <summary>
    /// Sets the span of the bar charts, the funnel and the subtitle together.
    /// </summary>
    public const int Days = 14;
    /// <summary>
    /// Used for both the stored session and the cookie's age, so that the two run out together.
    /// </summary>
    private static readonly TimeSpan SessionLength = TimeSpan.FromHours(12);

    public static void Map(WebApplication app)
    {
        app.MapGet("/dashboard", async (HttpContext http, Store store, AdminStore admin, ServerSettings s, TimeProvider time) =>
        {
            // Checked before the link is looked at, so that an old link opens nothing once the key
            // is taken out of the settings.
            if (s.AdminKey == null) throw new ApiException(403, "the dashboard is off: the server has no Admin:Key");
            // Set before the branches below, so that the sign-in page and the redirect carry these
            // headers as well.
            NoScript(http);
            // A one-time link: used once, it opens a session of its own in a cookie and leaves the address bar.
            var fromLink = http.Request.Query["session"].ToString();
            if (fromLink.Length > 0)
            {
                // The length test runs first, so an oversized value is neither hashed nor looked
                // up. The store is asked by hash, since the token itself is not kept there.
                if (fromLink.Length > 200 || !await admin.UseLinkAsync(Secrets.Hash(fromLink), Input.NowMs(time)))
                    return LoginPage("The link has expired or was used already.", 401);
                // The session gets a token of its own, so the one in the link is of no use
                // afterwards, even if it stays in the browser's history.
                await StartSessionAsync(http, admin, time);
                return Results.Redirect("/dashboard");
            }
            // Only a 401 turns into the sign-in form; a 429 for too many tries goes on to the
            // caller as an error.
            try { await Admin.RequireAsync(http); }
            catch (ApiException e) when (e.Status == 401) { return LoginPage(null, 401); }
            return Results.Content(await RenderAsync(store, time), "text/html; charset=utf-8");
        });

        app.MapPost("/dashboard/login", async (HttpContext http, AdminStore admin, ServerSettings s, TrustSettings trust, RateLimiter limiter, TimeProvider time) =>
        {
            if (s.AdminKey == null) throw new ApiException(403, "the dashboard is off: the server has no Admin:Key");
            // The form and the header draw on one budget of tries per address.
            await Input.LimitAsync(limiter, Admin.TriesKey(http), trust.AdminTriesPer10Minutes, TimeSpan.FromMinutes(10), "tries");
            // The try has been counted by now, so a sign-in with the right key uses up one as
            // well.
            if (!http.Request.HasFormContentType) throw new ApiException(415, "the body must be a form");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            NoScript(http);
            if (!Secrets.KeyEquals(form["key"].ToString(), s.AdminKey)) return LoginPage("That key is not the admin key.", 401);
            await StartSessionAsync(http, admin, time);
            // Without the method preserved the browser follows with a GET, the only method mapped
            // for /dashboard, and a reload does not post the key again.
            return Results.Redirect("/dashboard", preserveMethod: false);
        });

        // The session ends on the server, not only in this browser.
        app.MapPost("/dashboard/logout", async (HttpContext http, AdminStore admin) =>
        {
            NoScript(http);
            // The session is removed by its hash, the form in which it was stored. A missing or
            // overlong cookie skips this step, and the browser's copy is still cleared below.
            if (http.Request.Cookies[Admin.Cookie] is { Length: > 0 and < 200 } cookie) await admin.EndAsync(Secrets.Hash(cookie));
            // The path must equal the one in SetCookie, or the browser keeps the cookie.
            http.Response.Cookies.Delete(Admin.Cookie, new CookieOptions { Path = "/" });
            return LoginPage("Signed out.", 200);
        });

        // For tools and tests: a link that opens the dashboard once in a browser without typing the key.
        app.MapPost("/admin/dashboard-link", async (HttpContext http, AdminStore admin, TimeProvider time) =>
        {
            // Accepts the key header or a live session, so a signed-in browser may ask for a link
            // too.
            await Admin.RequireAsync(http);
            var id = Secrets.NewToken();
            var now = Input.NowMs(time);
            // Only the hash is stored, so this reply is the one place where the token can be read.
            // The link expires 600,000 ms (ten minutes) from now.
            await admin.AddAsync(Secrets.Hash(id), AdminStore.Link, now + (long)TimeSpan.FromMinutes(10).TotalMilliseconds, now);
            // The address is relative: the caller puts the server's own address in front.
            return Results.Json(new { url = "/dashboard?session=" + Uri.EscapeDataString(id) });
        });
    }

    /// <summary>
    /// Callers must have checked the key or the link first, as nothing is checked here. The session
    /// is stored before the cookie is set, so the browser does not get a token the server has yet
    /// to learn.
    /// </summary>
    private static async Task StartSessionAsync(HttpContext http, AdminStore admin, TimeProvider time)
    {
        var id = Secrets.NewToken();
        var now = Input.NowMs(time);
        await admin.AddAsync(Secrets.Hash(id), AdminStore.Session, now + (long)SessionLength.TotalMilliseconds, now);
        SetCookie(http, id);
    }

    /// <summary>The page runs no script and shows only this server's images; nobody may frame it.</summary>
    private static void NoScript(HttpContext http)
    {
        // Inline styles are allowed because Page carries its CSS in a style block, and own images
        // because of the screenshots. A script, web font or outside image added to the page would
        // be blocked until this line allows it.
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        // Keeps player data and logs out of the browser's cache.
        http.Response.Headers.CacheControl = "no-store";
        // Keeps a link's token, which sits in the query, out of the Referer header of later
        // requests.
        http.Response.Headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// Secure follows the request, because a browser drops a Secure cookie that arrives over plain
    /// http and sign-in would then fail there. With SameSite Strict, a visit that starts from a
    /// link on another site comes without the cookie and shows the sign-in form.
    /// </summary>
    private static void SetCookie(HttpContext http, string session) =>
        http.Response.Cookies.Append(Admin.Cookie, session, new CookieOptions
        {
            HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = http.Request.IsHttps, Path = "/", MaxAge = SessionLength,
        });

    /// <summary>
    /// A null message leaves the warning out, as on a first visit. The status is passed in because
    /// the same page answers refusals (401) and a finished sign-out (200).
    /// </summary>
    private static IResult LoginPage(string? message, int status)
    {
        var html = Page("Quorrin dashboard", $"""
            <section class="card"><h2>Sign in</h2>
            {(message == null ? "" : "<p class=\"warn\">" + E(message) + "</p>")}
            <form method="post" action="/dashboard/login"><label>Admin key <input type="password" name="key" autocomplete="current-password"></label>
            <button type="submit">Open</button></form></section>
            """);
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets, so the result fits inside a quoted attribute too;
    /// null becomes empty text.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// The invariant culture keeps the decimal point: a server set to a comma locale would
    /// otherwise write "37,43", which breaks SVG coordinates. At most two decimals are kept, so
    /// 37.4286 gives "37.43".
    /// </summary>
    private static string N(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Loads all the data first, one query after another, then writes the page from top to bottom.
    /// </summary>
    internal static async Task<string> RenderAsync(Store store, TimeProvider time)
    {
        var today = time.GetUtcNow().UtcDateTime.Date;
        // Oldest first and today last: i = 0 gives today minus 13 days, i = 13 gives today. The
        // texts are also the keys looked up in the per-day dictionaries, so the format must stay
        // the same as theirs.
        var days = Enumerable.Range(0, Days).Select(i => today.AddDays(i - Days + 1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).ToList();
        var since = days[0];
        // Only the daily roll-ups are read: a few rows per day, whatever the number of events behind them.
        var rollups = new Rollups(store.Database);
        var players = await rollups.PlayersPerDayAsync(since);
        var runs = await rollups.EventsPerDayAsync(since, "LevelStart");
        var ads = await rollups.EventsPerDayAsync(since, "Ad_Impression");
        var funnel = Funnel(await rollups.FurthestLevelsAsync(since));
        var changes = await new RemoteSettingHistory(store.Database).RecentAsync(20);
        var reports = await store.RecentReportsAsync(10);

        var body = new StringBuilder();
        body.Append("<form method=\"post\" action=\"/dashboard/logout\" class=\"out\"><button type=\"submit\">Sign out</button></form>");
        body.Append("<p class=\"sub\">The last ").Append(Days).Append(" days, UTC. Updated ").Append(E(time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))).Append(".</p>");
        body.Append("<div class=\"grid\">");
        // The bar charts share one list of days, so a day stands at the same place in each of
        // them.
        body.Append(Card("Daily players", "daily-players", Bars(days, players, "#5c3fd1")));
        body.Append(Card("Runs per day", "runs", Bars(days, runs, "#1e9e5a")));
        body.Append(Card("Ad impressions per day", "ads", Bars(days, ads, "#e0701a")));
        body.Append(Card("Level funnel: share of players reaching each level", "funnel", FunnelChart(funnel)));
        body.Append("</div>");
        body.Append("<section class=\"card wide\" id=\"reports\"><h2>Latest bug reports</h2>");
        if (reports.Count == 0) body.Append("<p class=\"empty\">No report yet.</p>");
        foreach (var r in reports)
        {
            body.Append("<article class=\"report\">");
            // The picture is left out when a report has none. The path stays on this server, as
            // the content policy demands.
            if (r.ImageId != null) body.Append("<a href=\"/images/").Append(E(r.ImageId)).Append("\"><img alt=\"screenshot\" src=\"/images/").Append(E(r.ImageId)).Append("\"></a>");
            // A player without a name is shown by id.
            body.Append("<div><h3>").Append(E(DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)))
                .Append(" · ").Append(E(r.PlayerName.Length > 0 ? r.PlayerName : r.PlayerId)).Append(" · ").Append(E(r.Message)).Append("</h3>");
            // The player's comment travels as a log line with this prefix. It is picked out of the
            // whole log, so it shows even when it lies before the last lines below: "Bug report
            // comment: stuck" gives "stuck".
            foreach (var line in r.Logs.Split('\n'))
                if (line.StartsWith("Bug report comment: ", StringComparison.Ordinal)) body.Append("<p class=\"comment\">").Append(E(line["Bug report comment: ".Length..])).Append("</p>");
            // A log that ends in a line break has an empty last piece, which counts as one of the
            // eight.
            var tail = string.Join('\n', r.Logs.Split('\n').TakeLast(8));
            body.Append("<details><summary>Latest log lines</summary><pre>").Append(E(tail)).Append("</pre></details></div></article>");
        }
        body.Append("</section>");
        body.Append("<section class=\"card wide\" id=\"remote-settings\"><h2>Remote settings changes</h2>");
        if (changes.Count == 0) body.Append("<p class=\"empty\">No change yet.</p>");
        else
        {
            body.Append("<table><tr><th>When (UTC)</th><th>Who</th><th>Key</th><th>Value</th></tr>");
            // A null value means the key was removed. Long values are cut to 200 characters before
            // encoding, so the cut cannot split an HTML entity.
            foreach (var c in changes)
                body.Append("<tr><td>").Append(E(DateTimeOffset.FromUnixTimeMilliseconds(c.ChangedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)))
                    .Append("</td><td>").Append(E(c.ChangedBy)).Append("</td><td>").Append(E(c.Key)).Append("</td><td>")
                    .Append(c.Value == null ? "<em>removed</em>" : E(c.Value.Length > 200 ? c.Value[..200] + "…" : c.Value)).Append("</td></tr>");
            body.Append("</table>");
        }
        body.Append("</section>");
        return Page("Quorrin dashboard", body.ToString());
    }

    /// <summary>For each level index, the share of players whose furthest start reached it.</summary>
    internal static List<(int index, double share)> Funnel(List<(int furthest, long players)> furthest)
    {
        // Also zero for an empty list, so the return below guards both the division and Max, which
        // throws on an empty list.
        var total = furthest.Sum(f => f.players);
        if (total == 0) return [];
        // Caps the chart at 60 rows (index 59). Players who got further still count in every row
        // shown.
        var max = Math.Min(furthest.Max(f => f.furthest), 59);
        // A player counts for each level up to the furthest. With 6 players at index 0 and 4 at
        // index 2 the shares are 1, 0.4 and 0.4, so they can only stay level or fall.
        return Enumerable.Range(0, max + 1).Select(i => (i, furthest.Where(f => f.furthest >= i).Sum(f => f.players) / (double)total)).ToList();
    }

    /// <summary>
    /// Only the title is encoded: the id must be a plain literal, and the chart finished markup.
    /// </summary>
    private static string Card(string title, string id, string chart) =>
        "<section class=\"card\" id=\"" + id + "\"><h2>" + E(title) + "</h2>" + chart + "</section>";

    /// <summary>
    /// One bar per day, in the order of the list; a day missing from the values counts as 0. The
    /// list must not be empty, as Max would throw.
    /// </summary>
    private static string Bars(List<string> days, Dictionary<string, long> values, string color)
    {
        // In viewBox units, which the page's CSS scales to the card. Bars get 220 - 28 - 16 = 176
        // in height; the space below them holds the day labels and the space above the highest
        // value.
        const int w = 560, h = 220, left = 36, bottom = 28, top = 16;
        // At least 1, so that a span without events does not divide by zero.
        var max = Math.Max(1, days.Max(d => values.GetValueOrDefault(d)));
        // 14 days share 560 - 36 = 524 units, about 37.43 each.
        var slot = (w - left) / (double)days.Count;
        var sb = new StringBuilder();
        sb.Append("<svg viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\">");
        sb.Append("<line x1=\"").Append(left).Append("\" y1=\"").Append(h - bottom).Append("\" x2=\"").Append(w).Append("\" y2=\"").Append(h - bottom).Append("\" class=\"axis\"/>");
        sb.Append("<text x=\"4\" y=\"").Append(top + 4).Append("\" class=\"tick\">").Append(max).Append("</text>");
        for (var i = 0; i < days.Count; i++)
        {
            var v = values.GetValueOrDefault(days[i]);
            // Scaled to the highest day: with max 40, a day of 10 is 176 * 10 / 40 = 44 high.
            var bh = (h - bottom - top) * v / (double)max;
            // A bar takes 70 % of its slot with 15 % free on each side, so x + slot * 0.35 further
            // down is its middle.
            var x = left + i * slot + slot * 0.15;
            // SVG counts y downwards, so the bar starts at the axis minus its height: 192 - 44 =
            // 148. The title element gives a tooltip without any script.
            sb.Append("<rect class=\"bar\" fill=\"").Append(color).Append("\" x=\"").Append(N(x)).Append("\" y=\"").Append(N(h - bottom - bh))
              .Append("\" width=\"").Append(N(slot * 0.7)).Append("\" height=\"").Append(N(bh)).Append("\" data-day=\"").Append(days[i]).Append("\" data-value=\"").Append(v)
              .Append("\"><title>").Append(days[i]).Append(": ").Append(v).Append("</title></rect>");
            // A day at zero gets no number, which would only sit on the axis.
            if (v > 0) sb.Append("<text class=\"val\" x=\"").Append(N(x + slot * 0.35)).Append("\" y=\"").Append(N(h - bottom - bh - 3)).Append("\">").Append(v).Append("</text>");
            // Labels every second day, with the parity chosen so that the last one, today, has a
            // label: for 14 days the odd i up to 13. The slice drops the year and its dash,
            // leaving month and day.
            if (i % 2 == (days.Count - 1) % 2)
                sb.Append("<text class=\"tick\" text-anchor=\"middle\" x=\"").Append(N(x + slot * 0.35)).Append("\" y=\"").Append(h - 8).Append("\">").Append(days[i][5..]).Append("</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// One row per level, with the level name on the left, then the bar and its percentage.
    /// </summary>
    private static string FunnelChart(List<(int index, double share)> funnel)
    {
        if (funnel.Count == 0) return "<p class=\"empty\">No level started yet.</p>";
        const int w = 560, row = 22, left = 70;
        // Grows with the rows: three levels give 3 * 22 + 8 = 74.
        var h = funnel.Count * row + 8;
        var sb = new StringBuilder();
        sb.Append("<svg viewBox=\"0 0 ").Append(w).Append(' ').Append(h).Append("\" role=\"img\">");
        foreach (var (index, share) in funnel)
        {
            // Placed by index and not by position in the list, so the indexes must run from 0
            // without gaps, as Funnel makes them. Index 2 lands at 4 + 44 = 48.
            var y = 4 + index * row;
            sb.Append("<text class=\"tick\" x=\"4\" y=\"").Append(y + 15).Append("\">Level ").Append(index + 1).Append("</text>");
            // A full share is 560 - 70 - 60 = 430 wide, which leaves 60 for the percentage; a
            // share of 0.4 gives 172. The level number shown is the index plus one.
            sb.Append("<rect class=\"bar\" fill=\"#168c9c\" x=\"").Append(left).Append("\" y=\"").Append(y).Append("\" height=\"").Append(row - 6)
              .Append("\" width=\"").Append(N((w - left - 60) * share)).Append("\" data-level=\"").Append(index + 1).Append("\" data-share=\"").Append(N(share)).Append("\"/>");
            sb.Append("<text class=\"val\" text-anchor=\"start\" x=\"").Append(N(left + (w - left - 60) * share + 6)).Append("\" y=\"").Append(y + 14).Append("\">")
              .Append(N(share * 100)).Append(" %</text>");
        }
        return sb.Append("</svg>").ToString();
    }

    /// <summary>
    /// The doubled dollar sign makes double braces the placeholders, so the single braces of the
    /// CSS stay plain text. The title is encoded here, the body is not.
    /// </summary>
    private static string Page(string title, string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>{{E(title)}}</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
        body { font: 15px/1.4 sans-serif; margin: 0; background: #f3f1ff; color: #2b2d5c; }
        header { background: linear-gradient(90deg, #5ec8ff, #7b61ff); color: white; padding: 18px 28px; }
        h1 { margin: 0; font-size: 26px; } h2 { font-size: 17px; margin: 0 0 10px; } h3 { font-size: 14px; margin: 0 0 6px; }
        main { padding: 18px 28px; } .sub { color: #6a6f9e; margin-top: 0; }
        .grid { display: grid; grid-template-columns: repeat(auto-fit, minmax(460px, 1fr)); gap: 18px; }
        .card { background: white; border-radius: 16px; padding: 16px 18px; box-shadow: 0 6px 18px rgba(40, 30, 120, .12); }
        .wide { margin-top: 18px; } svg { width: 100%; height: auto; }
        .axis { stroke: #c9c6ea; } .tick { font-size: 11px; fill: #6a6f9e; } .val { font-size: 11px; fill: #2b2d5c; text-anchor: middle; }
        .report { display: flex; gap: 14px; border-top: 1px solid #eee; padding: 12px 0; } .report img { width: 120px; border-radius: 8px; border: 1px solid #ddd; }
        .comment { margin: 0 0 6px; } pre { white-space: pre-wrap; font-size: 12px; background: #f7f7fb; padding: 8px; border-radius: 8px; }
        table { border-collapse: collapse; width: 100%; font-size: 13px; } th, td { text-align: left; padding: 4px 8px; border-top: 1px solid #eee; vertical-align: top; }
        .out { float: right; margin: 0; } .empty, .warn { color: #6a6f9e; } .warn { color: #c43462; } label { display: block; margin: 8px 0; } button { padding: 6px 16px; }
        </style></head>
        <body><header><h1>{{E(title)}}</h1></header><main>{{body}}</main></body></html>
        """;
}
