namespace Talvoro.Utilities;

/// <summary>Hashes that must give the same value on every device and in every run.</summary>
public static class HashUtilities
{
    /// <summary>
    /// A 32-bit text hash over UTF-16 code units: two accumulators fed by alternate units, stopping at the first
    /// zero unit or the end. Error codes and downloaded file names depend on it, so it never changes.
    /// </summary>
    public static int TextHash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; ; i += 2)
            {
                var c1 = i < text.Length ? text[i] : '\0';
                if (c1 == '\0') break;
                h1 = (h1 * 33) ^ c1;
                var c2 = i + 1 < text.Length ? text[i + 1] : '\0';
                if (c2 == '\0') break;
                h2 = (h2 * 33) ^ c2;
            }
            return h1 + h2 * 1566083941;
        }
    }
}
