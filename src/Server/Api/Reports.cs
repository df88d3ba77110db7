/*
 * Takes screenshots and bug reports from players and serves the screenshots back. An upload is
 * stored under a new id and answered with an address ending in that id. The report arrives in a
 * separate request and has no field for the image: its log lines are searched for that address,
 * which ties the two together. The upload therefore has to come first, and its address has to be
 * logged in the form ScreenshotLine expects.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// Bug reports: the screenshot upload (a multipart POST with the part "image", the key in the Authorization header
/// and the expiration in the query, answered with "data.url") and the report itself (its message, custom keys and latest log lines).
/// The upload key is the player's token.
/// </summary>
public static partial class Reports
{
    public const long MaxImageBytes = 4 * 1024 * 1024;
    public const int MaxLogLines = 200, MaxLogLine = 2000, MaxKeys = 64, MaxMessage = 200;
    /// <summary>
    /// 180 days of 86,400 seconds; both the longest lifetime and the default one.
    /// </summary>
    private const long MaxExpirationSeconds = 15_552_000;

    public const int MaxReportId = 64;

    /// <param name="Id">The game's own id of the report, the same each time it is sent; games before it send none.</param>
    public sealed record ReportBody(string? Message, Dictionary<string, string?>? Keys, List<string>? Logs, string? Id = null);

    public static void Map(WebApplication app)
    {
        app.MapPost("/1/upload", async (HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            // A key in the address ends up in proxies' and servers' logs: it is taken from the header only.
            if (http.Request.Query.ContainsKey("key")) throw new ApiException(401, "the upload key goes in the Authorization header, not the address");
            var key = Input.Bearer(http);
            // Text that does not look like a token skips the lookup and ends in the same 401 as an
            // unknown token.
            var player = Secrets.LooksLikeToken(key) ? await Input.TokenPlayerAsync(http, key!) : null;
            if (player == null) throw new ApiException(401, "the upload key is not valid");
            await Input.LimitAsync(limiter, "upload:" + player.Id, s.UploadsPerHour, TimeSpan.FromHours(1), "uploads");
            // The limit must be raised or lowered before the form is read, as it turns read-only
            // once reading starts. The extra 64 KiB leaves room for the multipart boundaries and
            // headers around a full-size image.
            var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (size is { IsReadOnly: false }) size.MaxRequestBodySize = MaxImageBytes + 64 * 1024;
            if (!http.Request.HasFormContentType) throw new ApiException(415, "the body must be multipart/form-data with an \"image\" part");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            var file = form.Files.GetFile("image") ?? throw new ApiException(400, "the part \"image\" is missing");
            // The body limit alone would let a slightly larger file in: 4,200,000 bytes fit the
            // body but exceed the 4,194,304 allowed here.
            if (file.Length > MaxImageBytes) throw new ApiException(413, "an image is at most " + MaxImageBytes + " bytes");
            var data = new byte[file.Length];
            await using (var stream = file.OpenReadStream()) await stream.ReadExactlyAsync(data, http.RequestAborted);
            // The type comes from the bytes, not from what the client declares, and is later sent
            // as the content type of the image.
            var type = ImageType(data) ?? throw new ApiException(400, "the image is neither PNG nor JPEG");
            // A missing, unreadable or out-of-range expiration is no error but falls back to the
            // maximum: 3600 stays 3600, while 30 becomes 15,552,000.
            var expiration = long.TryParse(http.Request.Query["expiration"], out var e) && e is >= 60 and <= MaxExpirationSeconds ? e : MaxExpirationSeconds;
            var id = Secrets.NewId("i");
            var now = Input.NowMs(time);
            // The store works in milliseconds, hence the factor: 3600 seconds add 3,600,000.
            await store.AddImageAsync(id, player.Id, type, data, now, now + expiration * 1000);
            var url = PublicBase(http, s) + "/images/" + id;
            return Results.Json(new { data = new { id, url, display_url = url, expiration }, success = true, status = 200 });
        });

        app.MapGet("/images/{id}", async (string id, Store store, TimeProvider time) =>
        {
            if (!ImageId().IsMatch(id)) throw new ApiException(404, "no such image");
            var image = await store.ImageAsync(id, Input.NowMs(time)) ?? throw new ApiException(404, "no such image");
            return Results.Bytes(image.data, image.contentType);
        });

        app.MapPost("/v1/reports", async (HttpContext http, Store store, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            var body = await Input.ReadJsonAsync<ReportBody>(http);
            var message = body.Message ?? "";
            // The message is nullable in the body yet required: a missing one becomes empty and is
            // refused.
            if (message.Length is 0 or > MaxMessage) throw new ApiException(400, "message has 1 to " + MaxMessage + " characters");
            var keys = body.Keys ?? new();
            if (keys.Count > MaxKeys || keys.Any(k => k.Key.Length > 100 || (k.Value?.Length ?? 0) > 1000)) throw new ApiException(400, "at most " + MaxKeys + " keys of 100 characters, values of 1000");
            var logs = body.Logs ?? new();
            if (logs.Count > MaxLogLines) throw new ApiException(400, "at most " + MaxLogLines + " log lines");
            // Too many lines refuse the report, but a long line is just cut: 2,500 characters keep
            // their first 2,000. A null line becomes empty, so the matching below never meets one.
            var lines = logs.Select(l => l == null ? "" : l.Length > MaxLogLine ? l[..MaxLogLine] : l).ToList();
            // The screenshot this report names, when it was uploaded here.
            string? imageId = null;
            // Later matches overwrite earlier ones, so the last screenshot logged wins. An address
            // cut off above is not found.
            foreach (var l in lines)
                if (ScreenshotLine().Match(l) is { Success: true } m) imageId = m.Groups[1].Value;
            if (body.Id is { } given && (given.Length is 0 or > MaxReportId)) throw new ApiException(400, "id has 1 to " + MaxReportId + " characters");
            // A report sent again under the same id is answered with 200 and "repeated", a new one
            // with 201.
            var (id, repeated) = await store.AddReportAsync(p.Id, message, JsonSerializer.Serialize(keys), string.Join('\n', lines), imageId, Input.NowMs(time), body.Id);
            return repeated ? Results.Json(new { id, repeated }) : Results.Json(new { id }, statusCode: 201);
        });
    }

    /// <summary>
    /// Without a configured PublicUrl, the address is built from the scheme and host of the request
    /// itself.
    /// </summary>
    private static string PublicBase(HttpContext http, ServerSettings s) =>
        s.PublicUrl ?? http.Request.Scheme + "://" + http.Request.Host.ToUriComponent();

    /// <summary>
    /// Compares the leading signature bytes only; the length checks come first so that short or
    /// empty data gives null instead of an index error.
    /// </summary>
    private static string? ImageType(byte[] d)
    {
        if (d.Length > 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47) return "image/png";
        if (d.Length > 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF) return "image/jpeg";
        return null;
    }

    /// <summary>
    /// Must match the ids Secrets.NewId("i") makes, as must the group in ScreenshotLine.
    /// </summary>
    [GeneratedRegex("^i[0-9a-f]{24}$")]
    private static partial Regex ImageId();

    /// <summary>
    /// Any host or path may precede /images/, so the match does not depend on PublicUrl. The
    /// closing \b refuses an id that runs on: with 25 hex digits nothing matches.
    /// </summary>
    [GeneratedRegex(@"Bug report screenshot: \S*/images/(i[0-9a-f]{24})\b")]
    private static partial Regex ScreenshotLine();
}
