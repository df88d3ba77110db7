namespace Talvoro.Platform;

/// <summary>
/// The app's persistent data folder: <c>--data-dir</c> or the "DataDir" setting, else <c>$XDG_DATA_HOME/Quorrin</c>,
/// else <c>%LOCALAPPDATA%\Quorrin</c> on Windows and <c>~/.local/share/Quorrin</c> elsewhere. Tests always point it at a
/// temp folder.
/// A world may have a folder of its own (<see cref="Engine.UseDataFolder"/>): inside it, that is the data folder.
/// </summary>
public static class DataFolder
{
    private static string? path;

    public static string Path => Engine.Current?.OwnDataFolder ?? ProcessPath;

    /// <summary>The process's folder, whatever world is current.</summary>
    internal static string ProcessPath
    {
        get
        {
            if (path == null)
            {
                var moved = DataFolderMove.ToDefault();
                Use(moved.Folder);
                moved.Log();
            }
            return path!;
        }
    }

    public static string DefaultPath() => DefaultPath(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The default folder on a system: an XDG_DATA_HOME the player set wins everywhere.</summary>
    public static string DefaultPath(bool windows, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg) return System.IO.Path.Combine(xdg, "Quorrin");
        return windows ? System.IO.Path.Combine(folders(Environment.SpecialFolder.LocalApplicationData), "Quorrin") : XdgFallback(folders);
    }

    /// <summary>
    /// Where earlier builds kept the data by default when that is not <see cref="DefaultPath()"/> now (on Windows they
    /// followed the XDG rule too), else null.
    /// </summary>
    public static string? FormerDefaultPath(bool windows, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        if (!windows || environment("XDG_DATA_HOME") is { Length: > 0 }) return null;
        var former = XdgFallback(folders);
        return string.Equals(former, DefaultPath(windows, environment, folders), StringComparison.OrdinalIgnoreCase) ? null : former;
    }

    public static string? FormerDefaultPath() => FormerDefaultPath(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    private static string XdgFallback(Func<Environment.SpecialFolder, string> folders) =>
        System.IO.Path.Combine(folders(Environment.SpecialFolder.UserProfile), ".local", "share", "Quorrin");

    /// <summary>
    /// Sets the folder and creates it (the current world's, when it has one of its own, else the process's); the
    /// preferences are re-read from the new place, the temporary files of writes that an earlier run did not finish
    /// are removed from it, and the local event files that grew past their cap are trimmed.
    /// </summary>
    public static void Use(string folder)
    {
        if (Engine.Current is { OwnDataFolder: not null } world) { world.UseDataFolder(folder); return; }
        path = Prepare(folder);
        Preferences.Reload();
    }

    /// <summary>Creates the folder, sweeps the leftovers of unfinished writes and trims the event files; answers its full path.</summary>
    internal static string Prepare(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        AtomicFile.RemoveLeftovers(full);
        JsonLinesFile.TrimLocalFiles(full);
        return full;
    }

    /// <summary>
    /// Throws when <paramref name="path"/> lies in a data folder of the current world's own and that world is shut
    /// down: work it left running would write into a folder that is gone (a test's, a checked replay's) and make it
    /// again. The shutdown has waited for the writes it knew of; what comes after is too late.
    /// </summary>
    public static void CheckWritable(string path)
    {
        if (Engine.Current is { IsShutDown: true } world && world.Owns(System.IO.Path.GetFullPath(path)))
            throw new IOException("the world of this data folder is shut down, nothing more is written there: " + path);
    }

    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    internal static string ProcessCombine(string part) => System.IO.Path.Combine(ProcessPath, part);
}
