namespace Talvoro.Platform;

/// <summary>
/// The app's persistent data folder: <c>--data-dir</c> or the "DataDir" setting, else
/// <c>$XDG_DATA_HOME/Quorrin</c> or <c>~/.local/share/Quorrin</c>. Tests always point it at a temp folder.
/// </summary>
public static class DataFolder
{
    private static string? path;

    public static string Path
    {
        get
        {
            if (path == null) Use(DefaultPath());
            return path!;
        }
    }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "Quorrin");
    }

    /// <summary>
    /// Sets the folder and creates it; the preferences are re-read from the new place, and the temporary files of
    /// writes that an earlier run did not finish are removed from it, and the local event files that grew past their cap
    /// are trimmed.
    /// </summary>
    public static void Use(string folder)
    {
        path = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(path);
        AtomicFile.RemoveLeftovers(path);
        JsonLinesFile.TrimLocalFiles(path);
        Preferences.Reload();
    }

    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);
}
