using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>Sign-in (a new player and its token), the display name, and link codes that sign a second machine in.</summary>
public static partial class Players
{
    public const int MinName = 3, MaxName = Talvoro.Platform.DisplayName.MaxLength;

    public sealed record NameBody(string? Name);
    public sealed record LinkBody(string? Code);

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", async (HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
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

        app.MapPut("/v1/players/me/name", async (HttpContext http, Store store) =>
        {
            var p = await Input.PlayerAsync(http, store);
            var body = await Input.ReadJsonAsync<NameBody>(http);
            var name = ValidName(body.Name) ?? throw new ApiException(400,
                "a name is " + MinName + " to " + MaxName + " letters, digits, spaces, '_', '-' or '.', starting and ending with a letter or digit");
            await store.SetNameAsync(p.Id, name);
            return Results.Json(new { playerId = p.Id, name });
        });

        app.MapPost("/v1/players/me/link-code", async (HttpContext http, Store store, ServerSettings s, TimeProvider time) =>
        {
            var p = await Input.PlayerAsync(http, store);
            var code = Secrets.NewLinkCode();
            var now = time.GetUtcNow();
            var expires = now.AddMinutes(s.LinkCodeMinutes);
            await store.AddLinkCodeAsync(p.Id, Secrets.Hash(code), expires.ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
            return Results.Json(new { code, expiresUtc = expires.UtcDateTime });
        });

        app.MapPost("/v1/players/link", async (HttpContext http, Store store, RateLimiter limiter, ServerSettings s, TimeProvider time) =>
        {
            var me = await Input.PlayerAsync(http, store);
            // Tries are counted per machine address and per player, so guessing from many tokens or from one does not pay.
            await Input.LimitAsync(limiter, "link:" + RateLimiter.ClientKey(http), s.LinkTriesPer10Minutes, TimeSpan.FromMinutes(10), "link code tries");
            await Input.LimitAsync(limiter, "link:" + me.Id, s.LinkTriesPer10Minutes, TimeSpan.FromMinutes(10), "link code tries");
            var body = await Input.ReadJsonAsync<LinkBody>(http);
            var code = Secrets.NormalizeCode(body.Code ?? "");
            if (code.Length != 8) throw new ApiException(400, "a link code has 8 characters");
            var newToken = Secrets.NewToken();
            var player = await store.RedeemLinkCodeAsync(Secrets.Hash(code), Secrets.Hash(Input.Bearer(http)!), Secrets.Hash(newToken), Input.NowMs(time))
                ?? throw new ApiException(400, "the link code is unknown, used or expired");
            return Results.Json(new { playerId = player.Id, token = newToken, name = player.Name });
        });
    }

    [GeneratedRegex(@"^[\p{L}\p{N}](?:[\p{L}\p{N} _.\-]*[\p{L}\p{N}])?$", RegexOptions.CultureInvariant)]
    private static partial Regex NameShape();

    /// <summary>The name as stored (trimmed, composed), or null when it is not acceptable.</summary>
    public static string? ValidName(string? name)
    {
        if (name == null) return null;
        var n = name.Trim().Normalize(NormalizationForm.FormC);
        var length = new StringInfo(n).LengthInTextElements;
        if (length < MinName || length > MaxName || n.Length > Talvoro.Platform.DisplayName.MaxChars) return null;
        if (n.Contains("  ", StringComparison.Ordinal)) return null;
        return NameShape().IsMatch(n) ? n : null;
    }

    private static string RandomDigits(int count)
    {
        var b = new StringBuilder(count);
        for (var i = 0; i < count; i++) b.Append((char)('0' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(10)));
        return b.ToString();
    }
}
