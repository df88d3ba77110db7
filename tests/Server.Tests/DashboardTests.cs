/*
 * Drives the operator's dashboard from end to end: it feeds a running server with events, a
 * report, an image and a settings change, then loads the page in headless Chromium. The order
 * matters: data first, then the housekeeping pass that updates the roll-ups, then a one-time link
 * that signs the browser in. The first browser run dumps the DOM, from which regular expressions
 * pick the charts' numbers. The second takes a screenshot with the same profile folder, and its
 * pixels are searched for the bars' colours.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Quorrin.Server.Tests;

/// <summary>The dashboard as a browser shows it: headless Chromium opens it with a one-time link and is looked at.</summary>
public sealed partial class DashboardTests
{
    // A 2x2 PNG (red, green / blue, white), small enough to keep here.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGP4z8DAAMIM/4EAAB/uBfsL2WiLAAAAAElFTkSuQmCC");

    /// <summary>
    /// Looks through PATH in order and gives the first match, or null when there is none, which
    /// makes the test skip. The split on a colon assumes Unix paths; empty entries are passed over,
    /// since they would otherwise mean the current folder.
    /// </summary>
    private static string? Chromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    /// <summary>
    /// Runs the browser once to its end and returns what it wrote to standard output: the page's
    /// DOM with --dump-dom, and nothing of interest for a screenshot. The profile folder is the
    /// only thing that carries over from one run to the next.
    /// </summary>
    private static async Task<string> RunChromium(string chromium, string profile, params string[] args)
    {
        var psi = new ProcessStartInfo(chromium) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-dev-shm-usage", "--hide-scrollbars", "--user-data-dir=" + profile })
            psi.ArgumentList.Add(a);
        // The sandbox cannot start as root; as anyone else it stays on.
        if (Environment.UserName == "root") psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that fills an unread pipe
        // blocks on its next write, and would then never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A browser that hangs ends the wait after 90 seconds with a cancellation exception, which
        // fails the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(limit.Token);
        return await output;
    }

    [SkippableTheory]
    [InlineData(Backend.Sqlite)]
    [InlineData(Backend.Postgres)]
    public async Task The_dashboard_shows_players_runs_the_funnel_ads_and_reports_in_a_browser(Backend backend)
    {
        var chromium = Chromium();
        Skip.If(chromium == null, "no chromium here (Debian's chromium package; .ci/run installs it)");
        await using var s = await RunningServer.StartAsync(backend);
        // The server's day is not the wall clock's here (as near midnight): the charts must follow the server's clock.
        s.Time.Advance(TimeSpan.FromDays(2));

        // Three players: all start level 1, two reach level 2, one level 3 (after going back to play the first again);
        // six runs, two ad impressions today.
        var players = new List<RunningServer.Player>();
        for (var i = 0; i < 3; i++) players.Add(await s.SignInAsync());
        // The index counts from 0 while the level's name counts from 1: Start(2) sends index 2 and
        // "level03", which the funnel shows as level 3.
        object Start(int index) => new { call = "event", name = "LevelStart", @params = new { index, name = "level0" + (index + 1) } };
        // Level 3 comes first and level 1 after it, so a funnel that took a player's last or first
        // event alone would be wrong. The three players send 3, 2 and 1 starts, which makes the
        // six runs checked below.
        await s.SendAsync(HttpMethod.Post, "/v1/events", players[0].Token, new { source = "analytics", events = new[] { Start(2), Start(0), Start(1) } });
        await s.SendAsync(HttpMethod.Post, "/v1/events", players[1].Token, new { source = "analytics", events = new[] { Start(0), Start(1), new { call = "event", name = "Ad_Impression", @params = new { index = 0, name = "" } } } });
        await s.SendAsync(HttpMethod.Post, "/v1/events", players[2].Token, new { source = "analytics", events = new[] { Start(0), new { call = "event", name = "Ad_Impression", @params = new { index = 0, name = "" } } } });
        // The same event seen by the social back-end does not count twice.
        await s.SendAsync(HttpMethod.Post, "/v1/events", players[2].Token, new { source = "social", events = new[] { Start(0) } });
        // The name doubles as a marker: it must be missing from the sign-in page and present on
        // the dashboard.
        await s.SendAsync(HttpMethod.Put, "/v1/players/me/name", players[1].Token, new { name = "Reporter" });

        var part = new ByteArrayContent(Png);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var (_, upload) = await s.SendAsync(HttpMethod.Post, "/1/upload", players[1].Token, content: new MultipartFormDataContent { { part, "image", "image.png" } });
        var imageUrl = upload.GetProperty("data").GetProperty("url").GetString()!;
        // The script tag in the comment is there to be escaped, and the image address is the one
        // the server gave, so the page can tie the report to its picture.
        await s.SendAsync(HttpMethod.Post, "/v1/reports", players[1].Token, new
        {
            message = "user_report",
            logs = new[] { "Bug report screenshot: " + imageUrl, "Bug report comment: the wall <script>alert(1)</script> is invisible" },
        });

        // Without the key: the sign-in page, nothing else.
        using (var r = await s.Http.GetAsync(s.Url + "/dashboard"))
        {
            Assert.Equal(401, (int)r.StatusCode);
            var page = await r.Content.ReadAsStringAsync();
            Assert.Contains("name=\"key\"", page);
            Assert.DoesNotContain("Reporter", page);
        }
        // A setting changed by a named operator, then the roll-ups the page reads brought up to date.
        using (var put = new HttpRequestMessage(HttpMethod.Put, s.Url + "/admin/remote-settings") { Content = RunningServer.RawJson("{\"AdMinGames\":\"3\",\"Old\":null}") })
        {
            put.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
            put.Headers.Add("X-Admin-Name", "ops <b>kim</b>");
            Assert.Equal(200, (int)(await s.Http.SendAsync(put)).StatusCode);
        }
        // This has to follow the events and come before the browser opens the page; otherwise the
        // charts would be read from roll-ups that lack them.
        using (var pass = new HttpRequestMessage(HttpMethod.Post, s.Url + "/admin/housekeeping"))
        {
            pass.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
            Assert.Equal(200, (int)(await s.Http.SendAsync(pass)).StatusCode);
        }
        using var m = new HttpRequestMessage(HttpMethod.Post, s.Url + "/admin/dashboard-link");
        m.Headers.Add("X-Admin-Key", RunningServer.AdminKey);
        using var linkReply = await s.Http.SendAsync(m);
        // The reply's url is a path without a host, so the server's address is put in front.
        var link = s.Url + System.Text.Json.JsonDocument.Parse(await linkReply.Content.ReadAsStringAsync()).RootElement.GetProperty("url").GetString();

        var profile = Path.Combine(Path.GetTempPath(), "quorrin-chromium-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The link is spent on this first visit. What the visit leaves in the profile is what
            // lets the second run open the plain /dashboard, which answers 401 to a client without
            // a key.
            var dom = await RunChromium(chromium!, profile, "--dump-dom", link);
            var today = s.Time.GetUtcNow().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // Each match starts with the section's id, so a prefix is enough to choose one. First
            // throws when the section is missing, which fails the test at the right place.
            string Bar(string section) => SectionBar().Matches(dom).Select(x => x.Groups[1].Value).First(x => x.StartsWith(section, StringComparison.Ordinal));
            // Reads the value of today's bar only, by the server's clock. If there is no bar for
            // that day the group is empty and int.Parse throws, so a chart on the wall clock's day
            // cannot pass.
            int Value(string section) =>
                int.Parse(Regex.Match(Bar(section), "data-day=\"" + today + "\" data-value=\"(\\d+)\"").Groups[1].Value);
            Assert.Equal(3, Value("daily-players"));
            Assert.Equal(6, Value("runs"));
            Assert.Equal(2, Value("ads"));
            var shares = Regex.Matches(Bar("funnel"), "data-level=\"(\\d+)\" data-share=\"([0-9.]+)\"").Select(x => (x.Groups[1].Value, x.Groups[2].Value)).ToList();
            // Shares are of the three players who started level 1: 3/3 is 1, 2/3 is 0.67 and 1/3
            // is 0.33.
            Assert.Equal([("1", "1"), ("2", "0.67"), ("3", "0.33")], shares);
            // Only the file name after the last slash is compared, because the page shows the
            // image under its own /images/ path and not at the uploaded address.
            Assert.Contains("src=\"/images/" + imageUrl[(imageUrl.LastIndexOf('/') + 1)..] + "\"", dom);
            Assert.Contains("Reporter", dom);
            // The comment is text on the page, never markup.
            Assert.Contains("the wall &lt;script&gt;alert(1)&lt;/script&gt; is invisible", dom);
            Assert.DoesNotContain("<script>", dom);
            // This section has the class "card wide", which SectionBar does not match, so it is
            // cut out with its own expression.
            var history = Regex.Match(dom, "<section class=\"card wide\" id=\"remote-settings\">.*?</section>", RegexOptions.Singleline).Value;
            Assert.Contains("<td>AdMinGames</td><td>3</td>", history);
            Assert.Contains("<td>Old</td><td><em>removed</em></td>", history);
            Assert.Contains("ops &lt;b&gt;kim&lt;/b&gt; (admin key, 127.0.0.1)", history);
            Assert.Contains("<td>" + s.Time.GetUtcNow().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), history);

            // And it is drawn: the picture has the header's colours and the charts' bars.
            var shot = Path.Combine(profile, "dashboard.png");
            // The screenshot is written inside the profile folder, so the cleanup below removes it
            // too.
            await RunChromium(chromium!, profile, "--window-size=1280,1400", "--screenshot=" + shot, s.Url + "/dashboard");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
            Assert.Equal(1280, image.Width);
            // Scans the picture for one pixel near the colour, at three bytes a pixel. Each
            // channel may be off by up to 11, so 0x5c (92) accepts 81 to 103, which leaves room
            // for small differences in drawing.
            bool Has(byte r, byte g, byte b) => Enumerable.Range(0, image.Width * image.Height).Any(i =>
                Math.Abs(image.Data[i * 3] - r) < 12 && Math.Abs(image.Data[i * 3 + 1] - g) < 12 && Math.Abs(image.Data[i * 3 + 2] - b) < 12);
            Assert.True(Has(0x5c, 0x3f, 0xd1), "no daily-players bar is drawn");
            Assert.True(Has(0x1e, 0x9e, 0x5a), "no runs bar is drawn");
        }
        finally
        {
            // A folder that was never made, or files that cannot be removed, must not hide the
            // result of the test.
            try { Directory.Delete(profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The group begins at the id and runs on through the section's body. Singleline lets the dot
    /// cross line breaks, and the lazy match stops at the first closing tag, so that one match does
    /// not swallow the next section.
    /// </summary>
    [GeneratedRegex("<section class=\"card\" id=\"([^\"]+\".*?)</section>", RegexOptions.Singleline)]
    private static partial Regex SectionBar();
}
