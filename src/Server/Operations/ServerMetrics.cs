using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;
using Quorrin.Server.Data;

namespace Quorrin.Server;

/// <summary>
/// The server's own gauges (connections in use, replays waiting for or under verification) and the Prometheus page
/// at /metrics, beside ASP.NET Core's request counts and durations per route and Npgsql's pool figures.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Quorrin.Server";
    public const string Path = "/metrics";

    private readonly Meter meter = new(MeterName);
    private int verifying;

    public ServerMetrics(Database db)
    {
        meter.CreateObservableGauge("quorrin.db.connections.in_use", () => db.OpenConnections, "{connection}", "Database connections checked out now");
        meter.CreateObservableCounter("quorrin.db.transactions.retried", () => db.RetriedTransactions, "{transaction}", "Transactions run again after the database ended them to break a deadlock");
        meter.CreateObservableGauge("quorrin.verification.queue", () => Volatile.Read(ref verifying), "{replay}", "Replays waiting for or under verification");
    }

    /// <summary>The verifier sets the queue's length as it changes.</summary>
    public void SetVerificationQueue(int length) => Volatile.Write(ref verifying, length);

    public void Dispose() => meter.Dispose();

    public static void AddTo(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Npgsql")
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    /// <summary>The page is for the operator's scraper: callers on this machine, or with the admin key (X-Admin-Key).</summary>
    public static void Map(WebApplication app)
    {
        // The gauges read the database's figures from the first scrape on.
        app.Services.GetRequiredService<ServerMetrics>();
        app.UseWhen(http => http.Request.Path == Path, b => b.Use(async (http, next) =>
        {
            var local = http.Connection.RemoteIpAddress is { } ip && System.Net.IPAddress.IsLoopback(ip);
            // Anyone else goes through the admin check, wrong keys counted against the address as everywhere.
            if (!local) await Admin.RequireAsync(http);
            await next(http);
        }));
        app.MapPrometheusScrapingEndpoint(Path);
    }
}
