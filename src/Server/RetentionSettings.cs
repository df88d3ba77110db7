using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quorrin.Server;

/// <summary>How long each kind of record is kept, and how often the housekeeping pass runs (the "Retention" section).</summary>
public sealed class RetentionSettings
{
    public int EventDays { get; init; } = 90;
    public int ScorePostDays { get; init; } = 90;
    public int ReportDays { get; init; } = 180;
    /// <summary>Screenshots older than this go even before they expire; expired ones always go.</summary>
    public int ImageDays { get; init; } = 90;
    /// <summary>A player who signed in this long ago and never played (no save, score or event) is removed.</summary>
    public int IdlePlayerDays { get; init; } = 30;
    /// <summary>The ids of event batches already taken (so a batch sent again is not counted twice): longer than a device's clock is trusted back.</summary>
    public int EventBatchDays { get; init; } = 35;
    /// <summary>Rate-limit counters of windows that ended this long ago.</summary>
    public int RateCounterHours { get; init; } = 24;
    /// <summary>How often roll-ups are brought up to date and the rules applied.</summary>
    public int IntervalMinutes { get; init; } = 5;

    public static RetentionSettings From(IConfiguration c)
    {
        int Int(string key, int fallback) =>
            int.TryParse(c["Retention:" + key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
        var d = new RetentionSettings();
        return new RetentionSettings
        {
            EventDays = Int(nameof(EventDays), d.EventDays),
            ScorePostDays = Int(nameof(ScorePostDays), d.ScorePostDays),
            ReportDays = Int(nameof(ReportDays), d.ReportDays),
            ImageDays = Int(nameof(ImageDays), d.ImageDays),
            IdlePlayerDays = Int(nameof(IdlePlayerDays), d.IdlePlayerDays),
            EventBatchDays = Int(nameof(EventBatchDays), d.EventBatchDays),
            RateCounterHours = Int(nameof(RateCounterHours), d.RateCounterHours),
            IntervalMinutes = Int(nameof(IntervalMinutes), d.IntervalMinutes),
        };
    }
}
