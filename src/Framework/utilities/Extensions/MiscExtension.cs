/*
 * Small helpers that test for boxed numbers, copy a Hashtable into a typed dictionary, count
 * enumeration names and join string maps.
 */
using System.Collections;
using System.Text;

namespace Talvoro.Utilities;

public static class MiscExtension
{
    /// <summary>
    /// Null, char and enumeration values give false; a nullable number with a value is boxed as its
    /// plain type and gives true.
    /// </summary>
    public static bool IsNumber(this object? value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(this Hashtable table) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(table.Count);
        // The casts convert nothing: a boxed int read as long throws InvalidCastException.
        foreach (DictionaryEntry e in table) result[(TKey)e.Key] = (TValue)e.Value!;
        return result;
    }

    /// <summary>The number of names of the value's enumeration type.</summary>
    public static int Count(this Enum value) => Enum.GetNames(value.GetType()).Length;

    /// <summary>"key=value" entries joined by <paramref name="separator"/>, in the map's order.</summary>
    public static string ToString(this IDictionary<string, string>? source, string separator)
    {
        if (source == null) throw new ArgumentNullException(null, "Parameter source can not be null.");
        var sb = new StringBuilder();
        foreach (var (k, v) in source)
        {
            // Every entry writes at least "=", so an empty builder means the first entry, even
            // when keys are empty.
            if (sb.Length > 0) sb.Append(separator);
            sb.Append(k).Append('=').Append(v);
        }
        return sb.ToString();
    }
}
