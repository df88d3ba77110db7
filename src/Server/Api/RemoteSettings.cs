/*
 * Serves the remote settings to the game and lets an admin change them. A change is checked whole
 * before it is written: the handler collects the pairs in a list, any bad one ends the request
 * with an error, and a single store call then takes them all with the time and the admin's name.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>The remote configuration: a JSON object of string values for the game; the admin sets them.</summary>
public static class RemoteSettings
{
    /// <summary>
    /// MaxKeys bounds one request, not the stored total. The two lengths count characters, not
    /// bytes.
    /// </summary>
    public const int MaxKeys = 500, MaxKey = 100, MaxValue = 16 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapGet("/remote-settings", async (Store store) => Results.Json(await store.RemoteSettingsAsync()));

        // Sets the given keys; a null value removes a key; keys not named are left as they are.
        app.MapPut("/admin/remote-settings", async (HttpContext http, Store store, ServerSettings s, TimeProvider time) =>
        {
            await Admin.RequireAsync(http);
            // Comparing just the start lets a charset parameter through, as in "application/json;
            // charset=utf-8".
            if (http.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
                throw new ApiException(415, "the body must be application/json");
            using var doc = await JsonDocument.ParseAsync(http.Request.Body, cancellationToken: http.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ApiException(400, "the body must be a JSON object of string values");
            // A list keeps the document's order and also a name given twice, which EnumerateObject
            // yields twice; both count towards MaxKeys.
            var values = new List<KeyValuePair<string, string?>>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length is 0 or > MaxKey) throw new ApiException(400, "a key has 1 to " + MaxKey + " characters");
                // Numbers, booleans and nested values are refused, not converted: 5 has to be sent
                // as "5".
                string? v = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new ApiException(400, "the value of " + p.Name + " must be a string (or null to remove it)"),
                };
                // The pattern does not match null, so removals pass.
                if (v is { Length: > MaxValue }) throw new ApiException(400, "the value of " + p.Name + " is longer than " + MaxValue);
                values.Add(new(p.Name, v));
            }
            if (values.Count > MaxKeys) throw new ApiException(400, "at most " + MaxKeys + " keys at once");
            await store.SetRemoteSettingsAsync(values, Input.NowMs(time), Admin.Who(http));
            // Read back from the store, so the answer holds the whole configuration and not just
            // the keys sent.
            return Results.Json(await store.RemoteSettingsAsync());
        });
    }
}
