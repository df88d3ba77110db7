// The content loader: level and block files are read when a scene is built, never in a step.
#pragma warning disable RS0030
using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The endless track's block templates, read once from the block files (a malformed one is logged and left out).
/// A block file edited on disk is read again with <see cref="Reload"/>; a malformed edit keeps the block's last good
/// version and leaves its message in <see cref="LevelCatalogue.ReloadErrors"/>.
/// </summary>
public static class EndlessContent
{
    public const string SpeedUpBlockName = "speedup";
    public const string FillerPrefix = "filler_";
    public const string BlockPrefix = "block_";

    private static readonly object gate = new();
    // The last good parse of each block file, by path.
    private static readonly SortedDictionary<string, TrackFile> files = new(StringComparer.Ordinal);
    private static (Block? speedUp, Block[] blocks, Block[] fillers, GameObject point)? cached;
    private static string? cachedRoot;

    public static (Block? speedUp, Block[] blocks, Block[] fillers, GameObject point) Templates
    {
        get
        {
            lock (gate)
            {
                if (cachedRoot != LevelCatalogue.ContentRoot)
                {
                    cachedRoot = LevelCatalogue.ContentRoot;
                    ReadAll();
                    cached = null;
                }
                cached ??= Build();
                return cached.Value;
            }
        }
    }

    /// <summary>
    /// Reads one block file again after it changed on disk (or drops it when it is gone); the templates are built
    /// anew on their next use. True when the file's new version was taken.
    /// </summary>
    public static bool Reload(string path)
    {
        lock (gate)
        {
            // Nothing read yet: the first use reads every file as it is.
            if (cachedRoot != LevelCatalogue.ContentRoot) return false;
            path = Path.GetFullPath(path);
            if (!File.Exists(path))
            {
                LevelCatalogue.SetReloadError(path, null);
                if (!files.Remove(path)) return false;
                Log.Info("EndlessContent - Reload() {0} is gone; left out", Path.GetFileName(path));
                cached = null;
                return true;
            }
            string? error;
            try
            {
                files[path] = TrackFileParser.Load(path, isLevel: false);
                LevelCatalogue.SetReloadError(path, null);
                cached = null;
                Log.Info("EndlessContent - Reload() {0} read again", Path.GetFileName(path));
                return true;
            }
            catch (TrackFileException e) { error = e.Message; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = path + ": cannot read: " + e.Message; }
            LevelCatalogue.SetReloadError(path, error);
            Log.Error("EndlessContent - Reload() {0} keeps its last good version: {1}", Path.GetFileName(path), error);
            return false;
        }
    }

    private static void ReadAll()
    {
        files.Clear();
        string[] paths;
        try { paths = Directory.GetFiles(LevelCatalogue.BlocksFolder, "*" + LevelCatalogue.BlockExtension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("EndlessContent - Load() cannot list {0}: {1}", LevelCatalogue.BlocksFolder, e.Message);
            paths = Array.Empty<string>();
        }
        foreach (var path in paths)
        {
            var file = LevelCatalogue.TryParse(path, isLevel: false);
            if (file != null) files[Path.GetFullPath(path)] = file;
        }
    }

    private static (Block?, Block[], Block[], GameObject) Build()
    {
        Block? speedUp = null;
        var blocks = new List<Block>();
        var fillers = new List<Block>();
        foreach (var (path, file) in files)
        {
            var template = TrackBuilder.BuildTemplate(file);
            if (file.Name == SpeedUpBlockName) speedUp = template;
            else if (file.Name.StartsWith(FillerPrefix, StringComparison.Ordinal)) fillers.Add(template);
            else if (file.Name.StartsWith(BlockPrefix, StringComparison.Ordinal)) blocks.Add(template);
            else Log.Warning("EndlessContent - Load() {0} is neither a filler, a block nor the speed-up block; left out", Path.GetFileName(path));
        }
        if (speedUp == null) Log.Error("EndlessContent - Load() no speed-up block ({0}{1})", SpeedUpBlockName, LevelCatalogue.BlockExtension);
        var point = CubeFactory.CreateTemplate(CubeKind.Points).GameObject;
        point.GetComponent<AddPointsCube>()!.pointsValue = 1;
        return (speedUp, blocks.ToArray(), fillers.ToArray(), point);
    }
}
