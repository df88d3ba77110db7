using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorrin.Server;

/// <summary>
/// One line per request: method, route (the pattern, never the path or query, which may carry keys), status, time
/// taken and the player as a short hash, so one player's requests can be followed without naming them.
/// </summary>
public static class AccessLog
{
    public const string Category = "Quorrin.Server.Access";
    private const string PlayerItem = "quorrin.player";

    /// <summary>Called once the request's token has named its player.</summary>
    public static void SetPlayer(HttpContext http, string playerId) => http.Items[PlayerItem] = playerId;

    public static string PlayerHash(string playerId) => Secrets.Hash("access-log:" + playerId)[..12];

    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(Category);
        app.Use(async (http, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try { await next(http); }
            finally
            {
                if (log.IsEnabled(LogLevel.Information))
                {
                    var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "-";
                    var player = http.Items[PlayerItem] is string id ? PlayerHash(id) : "-";
                    log.LogInformation("{Method} {Route} {Status} {Ms} ms player {Player}", http.Request.Method, route, http.Response.StatusCode,
                        Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), player);
                }
            }
        });
    }
}
