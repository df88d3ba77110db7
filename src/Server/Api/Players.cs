/*
 * Maps the endpoints by which a machine becomes a player, renames it, joins another player, lists
 * or ends signed-in machines, and deletes the player. Each route except the sign-in first turns
 * the request into its player with Input.PlayerAsync. Tokens and link codes reach the stores as
 * hashes, so the plain text appears just in the response that hands it out. Joining takes two
 * calls: one machine asks for a link code, then another, already signed in as some player, redeems
 * it and goes on with the new token it gets back.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Boards;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>Sign-in (a new player and its token), the display name, and link codes that sign a second machine in.</summary>
public static partial class Players
{
    public sealed record NameBody(string? Name);
    public sealed record LinkBody(string? Code);

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", async (HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            // No player exists yet to count against, so sign-ins are counted by client key, before
            // anything is created.
            await Input.LimitAsync(limiter, "signin:" + RateLimiter.ClientKey(http), s.SignInsPerMinute, TimeSpan.FromMinutes(1), "sign-ins");
            var id = Secrets.NewId("p_");
            var token = Secrets.NewToken();
            var name = "Player " + RandomDigits(4);
            await store.CreatePlayerAsync(id, name, Secrets.Hash(token), Input.NowMs(time));
            return Results.Json(new { playerId = id, token, name }, statusCode: 201);
        });

        app.MapGet("/v1/players/me", async (HttpContext http, Store store) =>
        {
            var p = await Input.PlayerAsync(http, store);
            return Results.Json(new { playerId = p.Id, name = p.Name });
        });

        app.MapPut("/v1/players/me/name", async (HttpContext http, Store store, AccountStore accounts) =>
        {
            var p = await Input.PlayerAsync(http, store);
            var body = await Input.ReadJsonAsync<NameBody>(http);
            // Valid answers null for a name it refuses. The name it returns, not the one in the
            // body, is what gets stored and answered.
            var name = DisplayNames.Valid(body.Name) ?? throw new ApiException(400, DisplayNames.Rule);
            if (!await accounts.SetNameAsync(p.Id, name, DisplayNames.Key(name))) throw new ApiException(409, "that name (or one that looks the same) is taken");
            return Results.Json(new { playerId = p.Id, name });
        });

        app.MapPost("/v1/players/me/link-code", async (HttpContext http, Store store, ServerSecret secret, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            var code = Secrets.NewLinkCode();
            // One clock reading serves both the expiry and the creation time, so the code's
            // lifetime is exactly LinkCodeMinutes.
            var now = time.GetUtcNow();
            var expires = now.AddMinutes(s.LinkCodeMinutes);
            await store.AddLinkCodeAsync(p.Id, secret.Hash(LinkCodePurpose, code), expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
            return Results.Json(new { code, expiresUtc = expires.UtcDateTime });
        });

        app.MapPost("/v1/players/link", async (HttpContext http, Store store, AccountStore accounts, BoardStore boards, ServerSecret secret, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var me = await Input.PlayerAsync(http, store);
            // Tries are counted per machine address and per player, so guessing from many tokens or from one does not pay.
            await Input.LimitAsync(limiter, "link:" + RateLimiter.ClientKey(http), s.LinkTriesPer10Minutes, TimeSpan.FromMinutes(10), "link code tries");
            await Input.LimitAsync(limiter, "link:" + me.Id, s.LinkTriesPer10Minutes, TimeSpan.FromMinutes(10), "link code tries");
            var body = await Input.ReadJsonAsync<LinkBody>(http);
            // A missing code becomes empty text and a null never reaches NormalizeCode. The length
            // is checked on the normalized form, after both limits, so a malformed code still uses
            // up a try.
            var code = Secrets.NormalizeCode(body.Code ?? "");
            if (code.Length != 8) throw new ApiException(400, "a link code has 8 characters");
            var newToken = Secrets.NewToken();
            // Three hashes go in: the code's, the one of the token this request came with, and the
            // new token's. A null answer covers every reason a code can fail, and the client gets
            // the same 400 for each.
            var player = await accounts.RedeemLinkCodeAsync(secret.Hash(LinkCodePurpose, code), Secrets.Hash(Input.Bearer(http)!), Secrets.Hash(newToken), Input.NowMs(time))
                ?? throw new ApiException(400, "the link code is unknown, used or expired");
            // Redeeming a code of one's own player leaves the id the same and there is nothing to
            // move. Otherwise the boards follow from the caller's old id to the joined player,
            // once the redeem has succeeded.
            if (player.Id != me.Id) await boards.FollowJoinAsync(me.Id, player.Id);
            return Results.Json(new { playerId = player.Id, token = newToken, name = player.Name });
        });

        // The machines signed in as this player (one token each), and ending one of them.
        app.MapGet("/v1/players/me/devices", async (HttpContext http, Store store, AccountStore accounts) =>
        {
            var p = await Input.PlayerAsync(http, store);
            // A device id is the start of its token's hash, so the caller's own entry is found
            // without storing or showing a token.
            var mine = Secrets.Hash(Input.Bearer(http)!)[..AccountStore.DeviceIdLength];
            var devices = await accounts.DevicesAsync(p.Id);
            return Results.Json(new
            {
                devices = devices.Select(d => new
                {
                    id = d.Id, current = d.Id == mine,
                    createdUtc = DateTimeOffset.FromUnixTimeMilliseconds(d.CreatedMs).UtcDateTime,
                    lastUsedUtc = DateTimeOffset.FromUnixTimeMilliseconds(d.LastUsedMs).UtcDateTime,
                }),
            });
        });

        app.MapDelete("/v1/players/me/devices/{id}", async (string id, HttpContext http, Store store, AccountStore accounts) =>
        {
            var p = await Input.PlayerAsync(http, store);
            // An id of the wrong shape gets the 404 before any query, the same answer as an id
            // that is not this player's.
            if (!DeviceId().IsMatch(id) || !await accounts.RevokeDeviceAsync(p.Id, id)) throw new ApiException(404, "no such device of this player");
            return Results.Json(new { revoked = id });
        });

        // Every row of the player goes: saves, board entries, events, reports, screenshots and every machine's token.
        app.MapDelete("/v1/players/me", async (HttpContext http, Store store, AccountStore accounts, BoardStore boards) =>
        {
            var p = await Input.PlayerAsync(http, store);
            // Must run before the delete, which removes the rows that tell which boards the player
            // is on. With no ranks in Redis the list stays empty.
            var had = boards.RanksInRedis ? await boards.BestsOfAsync(p.Id) : [];
            var rows = await accounts.DeletePlayerAsync(p.Id);
            await boards.ForgetAsync(p.Id, had.Select(b => b.board));
            return Results.Json(new { deleted = true, rows });
        });
    }

    /// <summary>
    /// Issuing and redeeming must hash with the same purpose; changing this text while codes are
    /// outstanding makes them unredeemable.
    /// </summary>
    private const string LinkCodePurpose = "link-code";

    /// <summary>
    /// Has to stay in step with AccountStore.DeviceIdLength, or listed devices could not be ended.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex DeviceId();

    /// <summary>
    /// Draws each digit by itself, so leading zeros stay: 0, 0, 4, 2 gives "0042". GetInt32(10)
    /// excludes its upper bound and yields 0 to 9.
    /// </summary>
    private static string RandomDigits(int count)
    {
        var b = new StringBuilder(count);
        for (var i = 0; i < count; i++) b.Append((char)('0' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10)));
        return b.ToString();
    }
}
