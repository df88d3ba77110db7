using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>The history of the remote settings for tools: who changed which key to what, and when, newest first.</summary>
public static class RemoteSettingChanges
{
    public const int MaxCount = 500;

    public static void Map(WebApplication app)
    {
        app.MapGet("/admin/remote-settings/history", async (HttpContext http, Database db) =>
        {
            await Admin.RequireAsync(http);
            var count = int.TryParse(http.Request.Query["count"], out var n) && n is >= 1 and <= MaxCount ? n : 50;
            var changes = await new RemoteSettingHistory(db).RecentAsync(count);
            return Results.Json(changes.Select(c => new
            {
                key = c.Key, value = c.Value, changedUtc = DateTimeOffset.FromUnixTimeMilliseconds(c.ChangedMs).UtcDateTime.ToString("O"), by = c.ChangedBy,
            }));
        });
    }
}
