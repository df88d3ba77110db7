/*
 * Takes batches of events over one POST endpoint and hands them to the store. A request passes the
 * player check, the rate limit and the content type check before its body is parsed. Each event is
 * then validated and turned into an EventIn, and the whole list goes to the store in one call at
 * the end. A bad event therefore throws before anything is stored, so a batch is refused as a
 * whole.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// Event intake: the game's analytics and social SDKs send what they record in batches; each event is stored with
/// the player and its day.
/// </summary>
public static class Analytics
{
    public const int MaxEvents = 500, MaxName = 100, MaxParamsBytes = 4096;
    /// <summary>
    /// Matched exactly, case included; the error text for an unknown source repeats this list and
    /// must change with it.
    /// </summary>
    private static readonly string[] Sources = ["analytics", "social", "crash"];

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/events", async (HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            // The player comes first because the limit is counted per player id, and the limit
            // comes before parsing so that a refused batch costs little.
            var p = await Input.PlayerAsync(http, store);
            await Input.LimitAsync(limiter, "events:" + p.Id, s.EventBatchesPerMinute, TimeSpan.FromMinutes(1), "event batches");
            // A prefix test, so that "application/json; charset=utf-8" passes too.
            if (http.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                throw new ApiException(415, "the body must be application/json");
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ApiException(400, "the body is an object with source and events");
            // A missing source and one that is not a string both end in the 400 of the next check.
            var source = root.TryGetProperty("source", out var src) && src.ValueKind == JsonValueKind.String ? src.GetString()! : "";
            if (!Sources.Contains(source)) throw new ApiException(400, "source must be analytics, social or crash");
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array) throw new ApiException(400, "events must be a list");
            if (list.GetArrayLength() > MaxEvents) throw new ApiException(413, "at most " + MaxEvents + " events in one batch");
            // Read once, so that events without a usable time in one batch share the same arrival
            // time.
            var now = Input.NowMs(time);
            var events = new List<EventIn>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw new ApiException(400, "each event is an object");
                // A missing or non-string call becomes "event"; a missing name is accepted as
                // empty.
                var call = Text(e, "call") ?? "event";
                var name = Text(e, "name") ?? "";
                if (call.Length > MaxName || name.Length > MaxName) throw new ApiException(400, "an event's call and name have at most " + MaxName + " characters");
                string? parameters = null;
                if (e.TryGetProperty("params", out var ps) && ps.ValueKind != JsonValueKind.Null)
                {
                    if (ps.ValueKind != JsonValueKind.Object) throw new ApiException(400, "params must be an object");
                    parameters = ps.GetRawText();
                    if (parameters.Length > MaxParamsBytes) throw new ApiException(400, "an event's params take at most " + MaxParamsBytes + " bytes");
                }
                // The device's clock is trusted within a month back and a day ahead; otherwise the arrival time counts.
                var at = now;
                // A time without an offset is read as UTC; one that does not parse leaves the
                // arrival time in place.
                if (Text(e, "time") is { } t && DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when))
                {
                    var ms = when.ToUnixTimeMilliseconds();
                    // 86,400,000 ms is one day, so with now at day 100, days 69 to 101 are kept,
                    // both ends included. The L matters: 31 days in milliseconds do not fit an
                    // int.
                    if (ms <= now + 86_400_000 && ms >= now - 31L * 86_400_000) at = ms;
                }
                events.Add(new EventIn(at, source, call, name, parameters));
            }
            // A batch id lets a client that timed out send the same batch again without its events counting twice.
            string? batch = null;
            if (root.TryGetProperty("batch", out var b) && b.ValueKind != JsonValueKind.Null)
                batch = b.ValueKind == JsonValueKind.String ? Input.Identifier(b.GetString(), "batch") : throw new ApiException(400, "batch must be an id");
            // False when the batch was seen before; the reply then still gives the number of
            // events sent, with repeated set to true.
            var fresh = await store.AddEventsAsync(p.Id, events, batch, now);
            return Results.Json(new { stored = events.Count, repeated = !fresh });
        });
    }

    /// <summary>
    /// The element must be an object, as TryGetProperty throws on other kinds; the loop checks that
    /// before it calls this.
    /// </summary>
    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
