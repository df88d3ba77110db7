using System.Globalization;

namespace Talvoro.Platform;

/// <summary>
/// Copies of unreadable files kept beside them as "name.yyyyMMddHHmmssfff.corrupt" (UTC), so that a fresh file can
/// replace the original without losing it; only the newest few copies of each file stay.
/// </summary>
public static class KeptAside
{
    public const int KeptPerFile = 5;
    public const string Extension = ".corrupt";
    /// <summary>How many numbered names a copy tries when others were made in the same millisecond.</summary>
    public const int NamesPerMillisecond = 9;

    /// <summary>
    /// Copies (or moves, also a folder in a file's place) <paramref name="path"/> aside and returns the copy's path; throws the
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when that cannot be done.
    /// </summary>
    public static string Keep(string path, bool move = false)
    {
        var stamp = path + "." + WallClock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var aside = stamp + Extension;
        // Two in the same millisecond: "_n" sorts after the plain stamp, so name order stays age order.
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            if (n > NamesPerMillisecond) throw new IOException("no free name for a copy of " + path);
            aside = stamp + "_" + n + Extension;
        }
        if (move && Directory.Exists(path)) Directory.Move(path, aside);
        else if (move) File.Move(path, aside);
        else File.Copy(path, aside);
        Prune(path);
        return aside;
    }

    /// <summary>The kept copies of a file, newest first.</summary>
    public static string[] CopiesOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = Path.GetFileName(path) + ".";
        try
        {
            return Directory.GetFiles(dir, prefix + "*" + Extension)
                .Where(f => IsStamped(Path.GetFileName(f), prefix))
                .OrderByDescending(f => f, StringComparer.Ordinal)
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // "<prefix><17 digits>[_n].corrupt": the copy of this file and not of one whose name merely begins the same.
    private static bool IsStamped(string name, string prefix)
    {
        var middle = name[prefix.Length..^Extension.Length];
        var digits = middle.Split('_')[0];
        return digits.Length == 17 && digits.All(char.IsAsciiDigit);
    }

    private static void Prune(string path)
    {
        foreach (var old in CopiesOf(path).Skip(KeptPerFile))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("KeptAside - cannot remove the old copy " + old + ": " + e.Message);
            }
        }
    }
}
