namespace Talvoro.Platform;

/// <summary>
/// Brings the data once from where earlier builds kept them by default to the default folder of now. A folder already
/// at the new place is never overwritten; when neither a move nor a copy works, the data stay where they are and are
/// used there, so the next start tries again and no player starts over.
/// </summary>
/// <param name="Folder">The folder to use.</param>
/// <param name="Text">What to log about it, or null when nothing was to move.</param>
public readonly record struct DataFolderMove(string Folder, LogLevel Level, string? Text)
{
    /// <summary>The default folder of this process, with the former one's data moved into it first.</summary>
    public static DataFolderMove ToDefault() => Run(DataFolder.FormerDefaultPath(), DataFolder.DefaultPath());

    public static DataFolderMove Run(string? former, string current) => Run(former, current, Directory.Move);

    /// <param name="move">The folder move (a rename): it fails across volumes, or on Windows while a file in it is open.</param>
    internal static DataFolderMove Run(string? former, string current, Action<string, string> move)
    {
        if (former == null || Directory.Exists(current) || File.Exists(current) || !Directory.Exists(former))
            return new(current, LogLevel.Info, null);
        // Copied under another name first, so a copy cut short never passes for the whole folder.
        var copying = current + ".moving";
        Exception? moveFailure;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(current))!);
            // What an earlier start left of a copy it did not finish.
            if (Directory.Exists(copying)) Directory.Delete(copying, recursive: true);
            move(former, current);
            return new(current, LogLevel.Info, "moved data from " + former + " to " + current);
        }
        catch (Exception e) when (IsFileFailure(e)) { moveFailure = e; }
        try
        {
            CopyTree(former, copying);
            Directory.Move(copying, current);
            return new(current, LogLevel.Warning, "copied data from " + former + " to " + current + " (they could not be moved: "
                + moveFailure.Message + "); the old folder is kept and may be deleted");
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            try { if (Directory.Exists(copying)) Directory.Delete(copying, recursive: true); }
            catch (Exception left) when (IsFileFailure(left)) { }
            // Another start may have made the new folder meanwhile: it is the one to use then.
            if (Directory.Exists(current)) return new(current, LogLevel.Warning, "could not copy data from " + former + " to " + current + ": " + e.Message);
            return new(former, LogLevel.Warning, "could not move data from " + former + " to " + current + " (" + moveFailure.Message
                + "; " + e.Message + "); the data stay in " + former + " and are used there");
        }
    }

    /// <summary>Writes <see cref="Text"/> to the log, when there is one.</summary>
    public void Log()
    {
        if (Text == null) return;
        if (Level == LogLevel.Warning) Platform.Log.Warning(Text);
        else Platform.Log.Headline("{0}", Text);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
