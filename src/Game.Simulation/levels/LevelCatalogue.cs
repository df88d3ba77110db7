// The content loader: level and block files are read when a scene is built, never in a step.
#pragma warning disable RS0030
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The level and block files shipped in "content": the ordered catalogue list, the parsed levels (a malformed one
/// is logged and skipped) and the scene resolver that builds a level scene from its file. Also the player's own
/// levels of a folder given at start (<see cref="CustomFolder"/>), named <see cref="CustomPrefix"/> + file name so
/// their progress never mixes with the campaign's, and the files read again after an edit on disk.
/// </summary>
public static class LevelCatalogue
{
    public const string CatalogueFile = "catalogue.txt";
    public const string LevelExtension = ".level";
    public const string BlockExtension = ".block";

    /// <summary>The start of a custom level's name: "custom_" + its file name without the extension.</summary>
    public const string CustomPrefix = "custom_";

    private static readonly Dictionary<string, TrackFile?> parsed = new(StringComparer.Ordinal);
    // File path -> the parser's message, for files that were edited into a malformed state while a copy is kept.
    private static readonly Dictionary<string, string> reloadErrors = new(StringComparer.Ordinal);
    private static string? contentRoot;
    private static string? customFolder;

    /// <summary>The folder that holds "levels" and "blocks"; beside the program unless set (tests use their own files).</summary>
    public static string ContentRoot
    {
        get => contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set { contentRoot = value; lock (parsed) { parsed.Clear(); reloadErrors.Clear(); } }
    }

    /// <summary>The folder of the player's own levels (null: none); every ".level" in it is a custom level.</summary>
    public static string? CustomFolder
    {
        get => customFolder;
        set { customFolder = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value); lock (parsed) { parsed.Clear(); reloadErrors.Clear(); } }
    }

    public static string LevelsFolder => Path.Combine(ContentRoot, "levels");
    public static string BlocksFolder => Path.Combine(ContentRoot, "blocks");

    /// <summary>The catalogue in play order; entries whose file is missing or malformed are logged and left out.</summary>
    public static List<LevelData> Load()
    {
        var result = new List<LevelData>();
        var path = Path.Combine(LevelsFolder, CatalogueFile);
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LevelCatalogue - Load() cannot read {0}: {1}", path, e.Message);
            return result;
        }
        foreach (var raw in lines)
        {
            var hash = raw.IndexOf('#');
            var entry = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (entry.Length == 0) continue;
            if (entry.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(entry) || entry.IndexOfAny(new[] { '/', '\\' }) >= 0)
            {
                Log.Error("LevelCatalogue - Load() {0}: \"{1}\" is not a level file name; skipped", CatalogueFile, entry);
                continue;
            }
            var data = new LevelData("levels/" + entry);
            if (GetLevel(data.Name) == null) continue;
            result.Add(data);
        }
        if (result.Count == 0) Log.Error("LevelCatalogue - Load() {0} lists no playable level; only the endless mode can be played", path);
        return result;
    }

    /// <summary>
    /// The custom levels: every ".level" file of <see cref="CustomFolder"/> in name order, after the campaign. A file
    /// whose name is not a plain level name, or that is malformed, is logged and skipped.
    /// </summary>
    public static List<LevelData> LoadCustom()
    {
        var result = new List<LevelData>();
        var folder = customFolder;
        if (folder == null) return result;
        string[] files;
        try { files = Directory.GetFiles(folder, "*" + LevelExtension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("LevelCatalogue - LoadCustom() cannot list {0}: {1}", folder, e.Message);
            return result;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            // The pattern also matches longer extensions on some systems.
            if (!string.Equals(Path.GetExtension(path), LevelExtension, StringComparison.Ordinal)) continue;
            var stem = Path.GetFileNameWithoutExtension(path);
            if (!IsPlainName(stem))
            {
                Log.Error("LevelCatalogue - LoadCustom() \"{0}\" is not a level name (letters, digits, '_' and '-'); skipped", Path.GetFileName(path));
                continue;
            }
            var name = CustomPrefix + stem;
            if (GetLevel(name) == null) continue;
            result.Add(new LevelData(name));
        }
        Log.Info("LevelCatalogue - LoadCustom() {0} custom level(s) in {1}", result.Count, folder);
        return result;
    }

    /// <summary>
    /// The file of a level name: a custom level's in <see cref="CustomFolder"/>, any other in the levels folder. Null for
    /// a name that is not plain (letters, digits, '_' and '-'): a name never makes a path of its own.
    /// </summary>
    public static string? PathOf(string name)
    {
        if (!IsPlainName(name)) return null;
        var folder = customFolder;
        if (folder != null && name.Length > CustomPrefix.Length && name.StartsWith(CustomPrefix, StringComparison.Ordinal))
            return Path.Combine(folder, name[CustomPrefix.Length..] + LevelExtension);
        return Path.Combine(LevelsFolder, name + LevelExtension);
    }

    /// <summary>The level name a level file is known by (custom or campaign), or null for a file of neither folder.</summary>
    public static string? NameOfFile(string path)
    {
        if (!string.Equals(Path.GetExtension(path), LevelExtension, StringComparison.Ordinal)) return null;
        var stem = Path.GetFileNameWithoutExtension(path);
        if (!IsPlainName(stem)) return null;
        var dir = Path.GetFullPath(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "");
        if (customFolder != null && SameFolder(dir, customFolder)) return CustomPrefix + stem;
        if (SameFolder(dir, Path.GetFullPath(LevelsFolder))) return stem;
        return null;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>The parsed level of that name, or null (logged) when it is missing or malformed.</summary>
    public static TrackFile? GetLevel(string name)
    {
        lock (parsed)
        {
            if (parsed.TryGetValue(name, out var cached)) return cached;
            var path = PathOf(name);
            var file = path != null ? TryParse(path, isLevel: true) : null;
            parsed[name] = file;
            return file;
        }
    }

    /// <summary>
    /// Reads a level's file again after it changed on disk. A good file replaces the parsed copy and clears its
    /// message; a malformed or unreadable one keeps the last good copy, and the parser's message (file, line, column)
    /// stays in <see cref="ReloadErrors"/> until the file is fixed. True when the new version was taken.
    /// </summary>
    public static bool Reload(string name)
    {
        var path = PathOf(name);
        if (path == null) return false;
        string? error = null;
        TrackFile? file = null;
        try { file = TrackFileParser.Load(path, isLevel: true); }
        catch (TrackFileException e) { error = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = path + ": cannot read: " + e.Message; }
        lock (parsed)
        {
            if (file != null)
            {
                parsed[name] = file;
                reloadErrors.Remove(path);
                Log.Info("LevelCatalogue - Reload() {0} read again from {1}", name, path);
                return true;
            }
            reloadErrors[path] = error!;
            // A level never read well before has no copy to keep; it is read afresh next time.
            if (parsed.TryGetValue(name, out var kept) && kept == null) parsed.Remove(name);
        }
        Log.Error("LevelCatalogue - Reload() {0} keeps its last good version: {1}", name, error);
        return false;
    }

    /// <summary>Notes (or, with null, clears) the message of a file edited into a malformed state; the block files use it too.</summary>
    public static void SetReloadError(string path, string? message)
    {
        lock (parsed)
        {
            if (message == null) reloadErrors.Remove(path);
            else reloadErrors[path] = message;
        }
    }

    /// <summary>The messages of files that were edited into a malformed state and are played in their last good version, by file.</summary>
    public static IReadOnlyList<string> ReloadErrors
    {
        get { lock (parsed) return reloadErrors.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).ToList(); }
    }

    /// <summary>Drops the parsed copy of a level, so the next use reads its file again (the file changed).</summary>
    public static void Forget(string name) { lock (parsed) parsed.Remove(name); }

    /// <summary>Parses a file; a malformed or unreadable one is logged with its place and gives null.</summary>
    public static TrackFile? TryParse(string path, bool isLevel)
    {
        try { return TrackFileParser.Load(path, isLevel); }
        catch (TrackFileException e)
        {
            Log.Error("LevelCatalogue - TryParse() malformed file, skipped: {0}", e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LevelCatalogue - TryParse() cannot read {0}: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>Builds level scenes by name from their files.</summary>
    public static Action<Scene>? ResolveScene(string name)
    {
        if (PathOf(name) is not { } path) return null;
        TrackFile? file;
        // A level being played keeps its last good version even when its file is gone for a moment.
        lock (parsed) file = parsed.GetValueOrDefault(name);
        if (file == null && !File.Exists(path)) return null;
        file ??= GetLevel(name);
        if (file == null) return null;
        return _ => TrackBuilder.BuildLevel(file);
    }

    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c == '_' || c == '-');
}
