using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The level and block files shipped in "content": the ordered catalogue list, the parsed levels (a malformed one
/// is logged and skipped) and the scene resolver that builds a level scene from its file.
/// </summary>
public static class LevelCatalogue
{
    public const string CatalogueFile = "catalogue.txt";
    public const string LevelExtension = ".level";
    public const string BlockExtension = ".block";

    private static readonly Dictionary<string, TrackFile?> parsed = new(StringComparer.Ordinal);
    private static string? contentRoot;

    /// <summary>The folder that holds "levels" and "blocks"; beside the program unless set (tests use their own files).</summary>
    public static string ContentRoot
    {
        get => contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");
        set { contentRoot = value; lock (parsed) parsed.Clear(); }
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

    /// <summary>The parsed level of that name, or null (logged) when it is missing or malformed.</summary>
    public static TrackFile? GetLevel(string name)
    {
        lock (parsed)
        {
            if (parsed.TryGetValue(name, out var cached)) return cached;
            var file = IsPlainName(name) ? TryParse(Path.Combine(LevelsFolder, name + LevelExtension), isLevel: true) : null;
            parsed[name] = file;
            return file;
        }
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
        if (!IsPlainName(name) || !File.Exists(Path.Combine(LevelsFolder, name + LevelExtension))) return null;
        var file = GetLevel(name);
        if (file == null) return null;
        return _ => TrackBuilder.BuildLevel(file);
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.All(c => char.IsLetterOrDigit(c) || c == '_' || c == '-');
}
