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
        // A value out of range is a wrong setting, told at start; a missing one takes the default.
        int Int(string key, int fallback, int max)
        {
            var text = c["Retention:" + key];
            if (string.IsNullOrWhiteSpace(text)) return fallback;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1 && v <= max
                ? v : throw new InvalidOperationException("Retention:" + key + " must be a whole number from 1 to " + max + ", not \"" + text + "\"");
        }
        var d = new RetentionSettings();
        const int century = 36_500;
        return new RetentionSettings
        {
            EventDays = Int(nameof(EventDays), d.EventDays, century),
            ScorePostDays = Int(nameof(ScorePostDays), d.ScorePostDays, century),
            ReportDays = Int(nameof(ReportDays), d.ReportDays, century),
            ImageDays = Int(nameof(ImageDays), d.ImageDays, century),
            IdlePlayerDays = Int(nameof(IdlePlayerDays), d.IdlePlayerDays, century),
            EventBatchDays = Int(nameof(EventBatchDays), d.EventBatchDays, century),
            RateCounterHours = Int(nameof(RateCounterHours), d.RateCounterHours, century * 24),
            IntervalMinutes = Int(nameof(IntervalMinutes), d.IntervalMinutes, 1440),
        };
    }
}
