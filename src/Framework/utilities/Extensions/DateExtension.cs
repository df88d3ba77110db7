namespace Talvoro.Utilities;

public static class DateExtension
{
    /// <summary>The Unix time in local time (the value of <paramref name="dt"/> is not used).</summary>
    public static DateTime FromUnixTimestamp(this DateTime dt, double timeStamp) => DateTime.UnixEpoch.AddSeconds(timeStamp).ToLocalTime();

    /// <summary>Whole Unix seconds, halves to the even neighbour; local and unspecified times count as local.</summary>
    public static double ToUnixTimestamp(this DateTime dt) =>
        Math.Round((dt.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
}
