namespace Quorrin.Server.Boards;

/// <summary>
/// One season of a board: weeks start on Monday 00:00 UTC (week 0 is the one of 1970-01-01), months on the 1st
/// (month 0 is January 1970). A board without seasons has the one season 0 for ever.
/// </summary>
public sealed record Season(SeasonLength Length, int Number)
{
    private const long DayMs = 86_400_000;

    public static Season At(SeasonLength length, DateTimeOffset when)
    {
        var days = Math.DivRem(when.ToUnixTimeMilliseconds(), DayMs, out var rest);
        if (rest < 0) days--;
        return length switch
        {
            SeasonLength.Weekly => new(length, (int)Math.Floor((days + 3) / 7.0)),
            SeasonLength.Monthly => new(length, (when.UtcDateTime.Year - 1970) * 12 + when.UtcDateTime.Month - 1),
            _ => new(length, 0),
        };
    }

    public DateTimeOffset? Start => Length switch
    {
        SeasonLength.Weekly => DateTimeOffset.UnixEpoch.AddDays(Number * 7L - 3),
        SeasonLength.Monthly => new DateTimeOffset(1970 + Number / 12, Number % 12 + 1, 1, 0, 0, 0, TimeSpan.Zero),
        _ => null,
    };

    public DateTimeOffset? End => Length switch
    {
        SeasonLength.None => null,
        _ => (this with { Number = Number + 1 }).Start,
    };

    /// <summary>The name the season's entries are kept under; a board without seasons keeps its own name.</summary>
    public string Key(string board) => Length == SeasonLength.None ? board : board + "~" + Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
