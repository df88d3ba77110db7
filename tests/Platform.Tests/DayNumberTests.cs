/*
 * Checks that WallClock.DayNumber turns a moment into the number of whole UTC days since
 * 1970-01-01, with pairs just before and at midnight.
 */
using Talvoro.Platform;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class DayNumberTests
{
    [Theory]
    [InlineData("1970-01-01T00:00:00Z", 0)]
    [InlineData("1970-01-01T23:59:59.999Z", 0)]
    [InlineData("1970-01-02T00:00:00Z", 1)]
    [InlineData("2027-01-03T23:59:59Z", 20821)]
    [InlineData("2027-01-04T00:00:00Z", 20822)]
    // A moment given in another zone counts by its UTC day.
    [InlineData("2027-01-03T23:30:00-02:00", 20822)]
    public void A_day_number_counts_whole_utc_days_since_1970(string moment, int day)
    {
        var utc = DateTimeOffset.Parse(moment, System.Globalization.CultureInfo.InvariantCulture).UtcDateTime;
        Assert.Equal(day, WallClock.DayNumber(utc));
        // The same moment as local time must give the same day, so DayNumber has to respect the
        // DateTime's Kind.
        Assert.Equal(day, WallClock.DayNumber(utc.ToLocalTime()));
    }
}
