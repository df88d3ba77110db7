namespace Talvoro.Platform;

/// <summary>
/// The app's persistent data folder: <c>--data-dir</c> or the "DataDir" setting, else
/// <c>$XDG_DATA_HOME/Quorrin</c> or <c>~/.local/share/Quorrin</c>. Tests always point it at a temp folder.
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
