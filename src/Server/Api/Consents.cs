/*
 * Serves a player's consent choices, kept in the store under the hash of the token together with
 * the appId. Both endpoints read the form through ReadAsync, make sure the record exists and
 * answer with the full record from RecordAsync; the update also checks and writes the statuses
 * sent. Known ties it together: it decides which ids are accepted, created and reported.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// The consent server: two form POSTs ("token", "appId", ...) answered with the consent record as the client reads
/// it. The token is the app's user token; a token seen for the first time starts its record with every consent
/// unknown. A missing or malformed token is a 401 with the text the client reads as an invalid token.
/// </summary>
public static class Consents
{
    public const string InvalidToken = "Invalid token...";
    /// <summary>The consents asked for, by the client's names; the terms of use cannot stay refused.</summary>
    public static readonly (string id, bool mandatory, bool advertising)[] Known =
        [("Cgu", true, false), ("Analytics", false, false), ("Advertising", false, true), ("Notifications", false, false)];

    public static void Map(WebApplication app)
    {
        app.MapPost("/consent/consents", async (HttpContext http, Store store, TimeProvider time, IConfiguration config) =>
        {
            var (tokenHash, appId, _) = await ReadAsync(http);
            if (tokenHash == null) return Results.Text(InvalidToken, statusCode: 401);
            await store.EnsureConsentsAsync(tokenHash, appId, Known.Select(k => k.id), Input.NowMs(time));
            return await RecordAsync(store, tokenHash, appId, config);
        });

        app.MapPost("/consent/updateConsents", async (HttpContext http, Store store, TimeProvider time, IConfiguration config) =>
        {
            var (tokenHash, appId, form) = await ReadAsync(http);
            if (tokenHash == null) return Results.Text(InvalidToken, statusCode: 401);
            var values = new List<(string, int)>();
            try
            {
                using var doc = JsonDocument.Parse(form["consents"].ToString());
                if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new ApiException(400, "consents must be a JSON list");
                foreach (var item in doc.RootElement.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) throw new ApiException(400, "each consent is an object with consentId and consentStatus");
                    var id = Property(item, "consentId") is { ValueKind: JsonValueKind.String } i ? i.GetString() : null;
                    // For an unknown or missing id the default tuple comes back, whose id is null;
                    // the next line tests for that.
                    var known = Known.FirstOrDefault(k => string.Equals(k.id, id, StringComparison.OrdinalIgnoreCase));
                    if (known.id == null) throw new ApiException(400, "unknown consent id");
                    // Keeps the spelling from Known, not the sender's: "analytics" becomes
                    // "Analytics", the form RecordAsync looks up.
                    values.Add((known.id, Status(Property(item, "consentStatus"))));
                }
            }
            catch (JsonException) { throw new ApiException(400, "consents is not valid JSON"); }
            // Reached only after the whole list has been checked, so one bad entry leaves no part
            // of the update written. Ensuring comes before setting because an update can be the
            // first call made with a token.
            await store.EnsureConsentsAsync(tokenHash, appId, Known.Select(k => k.id), Input.NowMs(time));
            await store.SetConsentsAsync(tokenHash, appId, values, Input.NowMs(time));
            return await RecordAsync(store, tokenHash, appId, config);
        });
    }

    /// <summary>
    /// Ignores case, unlike TryGetProperty, and takes the first match if a name occurs twice. The
    /// element must be an object: EnumerateObject throws on other kinds.
    /// </summary>
    private static JsonElement? Property(JsonElement o, string name)
    {
        foreach (var p in o.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p.Value;
        return null;
    }

    /// <summary>"granted", "revoked", "unknown" or the number 0 to 2.</summary>
    private static int Status(JsonElement? v)
    {
        // A whole number from 0 to 2 is taken as it is; 3 or 1.5 falls through to the 400 at the
        // end, as does a missing value.
        if (v is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out var i) && i is >= 0 and <= 2) return i;
        if (v is { ValueKind: JsonValueKind.String } s)
            switch (s.GetString()?.ToLowerInvariant())
            {
                case "unknown": return 0;
                case "granted": return 1;
                case "revoked": return 2;
            }
        throw new ApiException(400, "consentStatus must be granted, revoked or unknown");
    }

    /// <summary>
    /// A bad token comes back as a null hash, which the callers answer with 401, while a wrong body
    /// type or appId throws here. A request with both a bad token and a bad appId therefore gets
    /// the 400.
    /// </summary>
    private static async Task<(string? tokenHash, string appId, IFormCollection form)> ReadAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType) throw new ApiException(415, "the body must be a form");
        var form = await http.Request.ReadFormAsync(http.RequestAborted);
        var token = form["token"].ToString();
        var appId = form["appId"].ToString();
        if (appId.Length is 0 or > 100) throw new ApiException(400, "appId is needed (at most 100 characters)");
        // Accepts 8 to 512 characters with codes 33 to 126: printable ASCII without the space.
        var valid = token.Length is >= 8 and <= 512 && token.All(c => c is > ' ' and < (char)127);
        return (valid ? Secrets.Hash(token) : null, appId, form);
    }

    /// <summary>
    /// Entries follow the order of Known, and an id with no stored status is reported as 0,
    /// unknown.
    /// </summary>
    private static async Task<IResult> RecordAsync(Store store, string tokenHash, string appId, IConfiguration config)
    {
        var statuses = await store.ConsentsAsync(tokenHash, appId);
        var record = new Dictionary<string, object?>
        {
            ["InitConsentWebviewMode"] = 0,
            ["Consents"] = Known.Select(k => new Dictionary<string, object?>
            {
                ["ConsentId"] = k.id,
                ["ConsentStatus"] = statuses.TryGetValue(k.id, out var st) ? st : 0,
                ["IsMandatory"] = k.mandatory,
                ["RequireAdvertisingAd"] = k.advertising,
            }).ToList(),
        };
        if (config["Consent:WebviewUrl"] is { Length: > 0 } page) record["ConsentWebviewUrl"] = page;
        // Fresh options stand in for the app's configured ones, so no naming policy set there can
        // change how the keys are spelled.
        return Results.Json(record, new JsonSerializerOptions());
    }
}
