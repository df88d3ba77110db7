using System.Globalization;

namespace Talvoro.Utilities;

public static class NumberExtension
{
    /// <summary>Short counts with the culture's separators: 9,999 / 12K / 100K / 15M / 123M.</summary>
    public static string KiloFormat(this int num, CultureInfo? ci = null)
    {
        ci ??= CultureInfo.CurrentCulture;
        if (num >= 100000000) return (num / 1000000).ToString("#,0M", ci);
        if (num >= 10000000) return (num / 1000000).ToString("0.#", ci) + "M";
        if (num >= 100000) return (num / 1000).ToString("#,0K", ci);
        if (num >= 10000) return (num / 1000).ToString("0.#", ci) + "K";
        return num.ToString("#,0", ci);
    }

    /// <summary>
    /// The amount cut down to whole cents, with cents only when it has some. The cut is done in decimal: in binary
    /// floating point 0.29 × 100 falls just below 29 and would lose a cent.
    /// </summary>
    public static string FormatCurrency(this float amount, CultureInfo? cultureInfo = null)
    {
        if (!Fits(amount)) return amount.ToString(cultureInfo ?? CultureInfo.CurrentCulture);
        var cents = Math.Floor(ToDecimal(amount) * 100m) / 100m;
        var hasFraction = cents % 1m != 0m;
        if (cultureInfo != null) return string.Format(cultureInfo, hasFraction ? "{0:C}" : "{0:C0}", cents);
        return cents.ToString(hasFraction ? "0.00" : "0", CultureInfo.CurrentCulture);
    }

    public static string FormatCurrencyLong(this float amount, CultureInfo? cultureInfo = null)
    {
        if (!Fits(amount)) return amount.ToString(cultureInfo ?? CultureInfo.CurrentCulture);
        var value = ToDecimal(amount);
        return cultureInfo != null ? string.Format(cultureInfo, "{0:C4}", value) : value.ToString("0.0000", CultureInfo.CurrentCulture);
    }

    // Infinite, NaN and astronomically large amounts are no money; they print as plain numbers.
    private static bool Fits(float amount) => float.IsFinite(amount) && Math.Abs(amount) < 7.9e27f;

    private static decimal ToDecimal(float amount) => (decimal)amount;

    /// <summary>The enumeration value numbered <paramref name="index"/>, or <paramref name="defaultValue"/> when T has none.</summary>
    public static T ToEnum<T>(this int index, T defaultValue) where T : struct, Enum
    {
        var value = (T)Enum.ToObject(typeof(T), index);
        return Enum.IsDefined(value) ? value : defaultValue;
    }
}
