using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// Saved games by name, one set per player. A commit names the version it was made on; a commit on another
/// version than the stored one is refused with 409 and the stored version, and never settled by dropping a copy.
/// </summary>
public static class Saves
{
    public const int MaxDataBytes = 256 * 1024;
    public const int MaxDescription = 200;

    /// <summary>
    /// Each field is nullable so a missing one can be told from a zero; the PUT handler rejects or
    /// fills in the nulls.
    /// </summary>
    public sealed record CommitBody(long? BaseVersion, long? PlayedTimeMs, string? Description, string? Data);

    public static void Map(WebApplication app)
    {
        app.MapGet("/v1/saves/{name}", async (string name, HttpContext http, Store store) =>
        {
            var p = await Input.PlayerAsync(http, store);
            name = Input.Identifier(name, "a saved game's name");
            var row = await store.ReadSaveAsync(p.Id, name);
            // A game never saved reads as version 0 with no data, as an empty saved game.
            return Results.Json(row == null
                ? new { name, version = 0L, playedTimeMs = 0L, description = "", modifiedUtc = (DateTime?)null, data = "" }
                : new { name, version = row.Version, playedTimeMs = row.PlayedMs, description = row.Description,
                        modifiedUtc = (DateTime?)DateTimeOffset.FromUnixTimeMilliseconds(row.ModifiedMs).UtcDateTime, data = Convert.ToBase64String(row.Data) });
        });

        app.MapPut("/v1/saves/{name}", async (string name, HttpContext http, Store store, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            name = Input.Identifier(name, "a saved game's name");
            var body = await Input.ReadJsonAsync<CommitBody>(http);
            if (body.BaseVersion is not { } baseVersion || baseVersion < 0) throw new ApiException(400, "baseVersion (0 or more) is needed");
            if (body.PlayedTimeMs is not { } played || played < 0 || played > 100L * 365 * 86_400_000) throw new ApiException(400, "playedTimeMs must be 0 to 100 years");
            var description = body.Description ?? "";
            if (description.Length > MaxDescription) throw new ApiException(400, "the description is longer than " + MaxDescription + " characters");
            byte[] data;
            try { data = Convert.FromBase64String(body.Data ?? ""); }
            catch (FormatException) { throw new ApiException(400, "data must be base64"); }
            if (data.Length > MaxDataBytes) throw new ApiException(413, "a saved game holds at most " + MaxDataBytes + " bytes");
            var (kept, stored) = await store.CommitSaveAsync(p.Id, name, baseVersion, played, description, data, Input.NowMs(time));
            // Another machine committed since: its copy is not written over; the client reads it, merges, commits again.
            if (!kept)
                return Results.Json(new
                {
                    error = "the saved game is at version " + stored.Version + ", not " + baseVersion + ": read it, merge and commit again",
                    version = stored.Version,
                }, statusCode: 409);
            return Results.Json(new
            {
                name, kept, version = stored.Version, playedTimeMs = stored.PlayedMs, description = stored.Description,
                modifiedUtc = DateTimeOffset.FromUnixTimeMilliseconds(stored.ModifiedMs).UtcDateTime,
            });
        });
    }
}
