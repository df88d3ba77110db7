namespace Talvoro.Platform;

/// <summary>
/// Read-only text resources shipped with the app, addressed by a path without extension
/// ("Localization/LocalizationConfig"). They are files under the search folders, the "content" folder beside
/// the executable by default; a later-added folder wins. A resource path never leaves its folder.
/// </summary>
public static class Resources
{
    /// <summary>The extensions tried, in order, when a path names no file as it stands.</summary>
    public static readonly string[] Extensions = [".json", ".txt", ".bytes"];

    private static readonly object gate = new();
    private static List<string> folders = [DefaultFolder()];

    public static string DefaultFolder() => Path.Combine(AppContext.BaseDirectory, "content");

    public static IReadOnlyList<string> SearchFolders { get { lock (gate) return folders.ToArray(); } }

    /// <summary>Searched before the folders already known (tests add a temp folder; mods could add theirs).</summary>
    public static void AddSearchFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (gate) { folders.Remove(full); folders.Insert(0, full); }
    }

    public static void RemoveSearchFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (gate) folders.Remove(full);
    }

    public static void ResetSearchFolders()
    {
        lock (gate) folders = [DefaultFolder()];
    }

    /// <summary>The text of a resource, or null when there is none (or it cannot be read, which is logged).</summary>
    public static string? LoadText(string path)
    {
        var file = Find(path);
        if (file == null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Resources - LoadText() cannot read {0}: {1}", file, e.Message);
            return null;
        }
    }

    public static bool Exists(string path) => Find(path) != null;

    /// <summary>The file that holds a resource, or null. Paths that are rooted or climb out with ".." are refused.</summary>
    public static string? Find(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var relative = path.Replace('\\', '/').Trim('/');
        if (Path.IsPathRooted(path) || relative.Split('/').Any(p => p == ".." || p == "."))
        {
            Log.Warning("Resources - Find() refused the path {0}", path);
            return null;
        }
        foreach (var folder in SearchFolders)
        {
            var baseName = Path.GetFullPath(Path.Combine(folder, relative));
            if (!baseName.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (Path.HasExtension(relative) && File.Exists(baseName)) return baseName;
            foreach (var ext in Extensions)
                if (File.Exists(baseName + ext)) return baseName + ext;
        }
        return null;
    }
}
