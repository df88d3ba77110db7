/*
 * Shuffles lists in place and joins sequences with commas; a null sequence gives "empty", one
 * without items an empty string.
 */
namespace Talvoro.Utilities;

public static class IEnumerableExtension
{
    private static readonly Random rng = new();

    /// <summary>Shuffles the list in place (Fisher–Yates).</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            // k can equal n - 1, leaving an item in place; excluding that would bias the shuffle.
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    public static string ExtendedToString<T>(this IEnumerable<T>? sequence) => sequence == null ? "empty" : string.Join(",", sequence);
}
