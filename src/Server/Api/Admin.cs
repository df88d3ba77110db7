using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// The admin key: in the "X-Admin-Key" header, or a dashboard session (cookie) got with it. Without a configured key
/// every admin endpoint is closed. Wrong keys count against the address like the sign-in form's tries, and past the
/// limit even the right key waits, so the answer tells a guesser nothing.
/// </summary>
public static class Admin
{
    public const string Header = "X-Admin-Key";
    public const string Cookie = "qs_dashboard";
    private static readonly TimeSpan TryWindow = TimeSpan.FromMinutes(10);

    public static string TriesKey(HttpContext http) => "admin:" + RateLimiter.ClientKey(http);

    public static async Task RequireAsync(HttpContext http)
    {
        var s = http.RequestServices.GetRequiredService<ServerSettings>();
        if (s.AdminKey == null) throw new ApiException(403, "admin endpoints are off: the server has no Admin:Key");
        var given = http.Request.Headers[Header].ToString();
        if (given.Length > 0)
        {
            var limiter = http.RequestServices.GetRequiredService<RateLimiter>();
            var limit = http.RequestServices.GetRequiredService<TrustSettings>().AdminTriesPer10Minutes;
            if (await limiter.OverAsync(TriesKey(http), limit, TryWindow)) throw new ApiException(429, "too many admin key tries: try again later");
            if (Secrets.KeyEquals(given, s.AdminKey)) return;
            await Input.LimitAsync(limiter, TriesKey(http), limit, TryWindow, "admin key tries");
            throw new ApiException(401, "the admin key is missing or wrong");
        }
        if (await SessionAsync(http)) return;
        throw new ApiException(401, "the admin key is missing or wrong");
    }

    /// <summary>The operator's own name from this header is kept with what they change.</summary>
    public const string NameHeader = "X-Admin-Name";

    /// <summary>Who made an admin request, for the history: the name the operator gave (if any), how they signed in, from where.</summary>
    public static string Who(HttpContext http)
    {
        var given = new string(http.Request.Headers[NameHeader].ToString().Where(c => !char.IsControl(c)).Take(64).ToArray()).Trim();
        var how = http.Request.Headers.ContainsKey(Header) ? "admin key" : "dashboard";
        var from = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        return (given.Length > 0 ? given + " (" + how + ", " : "(" + how + ", ") + from + ")";
    }

    /// <summary>True when the request carries a live dashboard session.</summary>
    public static async Task<bool> SessionAsync(HttpContext http)
    {
        var cookie = http.Request.Cookies[Cookie];
        if (cookie is not { Length: > 10 and < 200 }) return false;
        var admin = http.RequestServices.GetRequiredService<AdminStore>();
        var time = http.RequestServices.GetRequiredService<TimeProvider>();
        return await admin.SessionValidAsync(Secrets.Hash(cookie), Input.NowMs(time));
    }
}
