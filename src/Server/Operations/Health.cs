using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// Liveness (the process answers) and readiness (its database answers with this build's schema): a balancer sends
/// requests only to a ready process, a supervisor restarts one that is not alive.
/// </summary>
public static class Health
{
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(3);

    public static void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorrin.Server");
        IResult Live() => Results.Json(new { status = "ok" });
        app.MapGet("/health", Live);
        app.MapGet("/health/live", Live);
        app.MapGet("/health/ready", async (Database db) =>
        {
            var problem = await db.CheckAsync(ReadyTimeout);
            if (problem == null) return Results.Json(new { status = "ok" });
            log.LogWarning("Quorrin.Server - not ready: the database {Database} - {Problem}", db.Description, problem);
            return Results.Json(new { status = "unavailable", error = "the database is not answering" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}
