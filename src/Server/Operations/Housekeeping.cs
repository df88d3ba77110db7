using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// The background pass: brings the dashboard's roll-ups up to date and applies the retention rules, at start and
/// then every few minutes. The admin can run a pass at once (POST /admin/housekeeping). A failed pass is logged and
/// tried again at the next interval; it never stops the server.
/// </summary>
public sealed class Housekeeping(Database db, RetentionSettings settings, TimeProvider time, ILogger<Housekeeping> log) : BackgroundService
{
    private readonly SemaphoreSlim running = new(1, 1);

    public sealed record Pass(int DaysRolledUp, Dictionary<string, long> Removed);

    public async Task<Pass> RunOnceAsync()
    {
        await running.WaitAsync();
        try
        {
            var days = await new Rollups(db).UpdateAsync();
            var removed = await new Retention(db).ApplyAsync(settings, time.GetUtcNow().ToUnixTimeMilliseconds());
            var gone = removed.Where(kv => kv.Value > 0).Select(kv => kv.Key + " " + kv.Value).ToList();
            if (days > 0 || gone.Count > 0)
                log.LogInformation("Quorrin.Server - housekeeping: {Days} days rolled up, removed {Removed}", days, gone.Count > 0 ? string.Join(", ", gone) : "nothing");
            return new Pass(days, removed);
        }
        finally { running.Release(); }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var interval = TimeSpan.FromMinutes(settings.IntervalMinutes);
        while (!stop.IsCancellationRequested)
        {
            try { await RunOnceAsync(); }
            // Whatever goes wrong in a pass, the server keeps serving and the next pass tries again.
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                log.LogError("Quorrin.Server - housekeeping failed, tried again in {Minutes} min: {Error}", settings.IntervalMinutes,
                    e is System.Data.Common.DbException d ? Database.Describe(d) : e.Message);
            }
            try { await Task.Delay(interval, TimeProvider.System, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    public static void Map(WebApplication app)
    {
        app.MapPost("/admin/housekeeping", async (HttpContext http, Housekeeping pass) =>
        {
            await Admin.RequireAsync(http);
            var done = await pass.RunOnceAsync();
            return Results.Json(new { daysRolledUp = done.DaysRolledUp, removed = done.Removed });
        });
    }
}
