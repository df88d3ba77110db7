/*
 * Builds the block files into templates, sorts them into roles by name, adds a point cube and
 * keeps the result. Templates hands out the same objects until the content root differs from the
 * one they were loaded for; Load does the listing, parsing and building.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>The endless track's block templates, read once from the block files (a malformed one is logged and left out).</summary>
public static class EndlessContent
{
    public const string SpeedUpBlockName = "speedup";
    public const string FillerPrefix = "filler_";
    public const string BlockPrefix = "block_";

    private static (Block? speedUp, Block[] blocks, Block[] fillers, GameObject point)? cached;
    private static string? cachedRoot;

    public static (Block? speedUp, Block[] blocks, Block[] fillers, GameObject point) Templates
    {
        get
        {
            if (cached != null && cachedRoot == LevelCatalogue.ContentRoot) return cached.Value;
            cachedRoot = LevelCatalogue.ContentRoot;
            cached = Load();
            return cached.Value;
        }
    }

    private static (Block?, Block[], Block[], GameObject) Load()
    {
        Block? speedUp = null;
        var blocks = new List<Block>();
        var fillers = new List<Block>();
        string[] files;
        try { files = Directory.GetFiles(LevelCatalogue.BlocksFolder, "*" + LevelCatalogue.BlockExtension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("EndlessContent - Load() cannot list {0}: {1}", LevelCatalogue.BlocksFolder, e.Message);
            // A folder that cannot be listed counts as empty: the result has no blocks, no fillers
            // and a null speed-up, and is kept like any other.
            files = Array.Empty<string>();
        }
        // The listing comes in no promised order; sorting keeps a template's place in its array
        // the same from one machine to the next.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            var file = LevelCatalogue.TryParse(path, isLevel: false);
            if (file == null) continue;
            var template = TrackBuilder.BuildTemplate(file);
            // The whole name must match here, only the start of it below, and case counts:
            // "filler_a" is a filler, "Filler_a" reaches the warning.
            if (file.Name == SpeedUpBlockName) speedUp = template;
            else if (file.Name.StartsWith(FillerPrefix, StringComparison.Ordinal)) fillers.Add(template);
            else if (file.Name.StartsWith(BlockPrefix, StringComparison.Ordinal)) blocks.Add(template);
            else Log.Warning("EndlessContent - Load() {0} is neither a filler, a block nor the speed-up block; left out", Path.GetFileName(path));
        }
        // Loading goes on without it, so callers must expect a null speedUp.
        if (speedUp == null) Log.Error("EndlessContent - Load() no speed-up block ({0}{1})", SpeedUpBlockName, LevelCatalogue.BlockExtension);
        var point = CubeFactory.CreateTemplate(CubeKind.Points).GameObject;
        point.GetComponent<AddPointsCube>()!.pointsValue = 1;
        return (speedUp, blocks.ToArray(), fillers.ToArray(), point);
    }
}
