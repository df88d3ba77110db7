using Microsoft.AspNetCore.Http;

namespace Quorrin.Server;

/// <summary>
/// The admin key: in the "X-Admin-Key" header, or a signed dashboard session (cookie or one-time link) made with it.
/// Without a configured key every admin endpoint is closed.
/// </summary>
public static class Admin
{
    public const string Header = "X-Admin-Key";
    public const string Cookie = "qs_dashboard";

    public static void Require(HttpContext http, ServerSettings s, TimeProvider time)
    {
        if (s.AdminKey == null) throw new ApiException(403, "admin endpoints are off: the server has no Admin:Key");
        if (Secrets.KeyEquals(http.Request.Headers[Header].ToString(), s.AdminKey)) return;
        if (Secrets.SessionValid(s.AdminKey, http.Request.Cookies[Cookie], time.GetUtcNow())) return;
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
}
