using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The campaign's worlds in play order, each <see cref="LevelsPerWorld"/> levels of the catalogue long (the last one
/// takes any levels beyond). Custom levels and the endless run are played in the first world.
/// </summary>
public static class Worlds
{
    public const int LevelsPerWorld = 5;

    private static Color C(string hex) => Color.FromHex(hex);
    private static Color[] Cs(params string[] hex) => hex.Select(Color.FromHex).ToArray();

    public static readonly IReadOnlyList<World> All =
    [
        new(1, "sky", TrackPalette.NormalA, TrackPalette.NormalB, C("#5FA8EE"), TrackPalette.Sky, C("#B9A7E8"), C("#B3C6F2"), C("#FFF7FB"), C("#B9A7E8"),
            new Color(0.56f, 0.54f, 0.66f), C("#FFF4E0"), 0.78f,
            new ScenerySet(SceneryShape.Pillar, Cs("#9C8FE0", "#8FA3E8", "#AE97E6"), Cs("#A8E6CF", "#FFD3B6", "#FFAAA5", "#DCEDC1"), 0.05f,
                Cs("#9D92D6", "#A7A0DE"), C("#FFFFFF"), 0.25f),
            new SongPlan("run_sky", 3, 140, 62, [0, 7, 9, 5])),
        new(2, "meadow", C("#E9E4D8"), C("#D9D2C2"), C("#4FB3E8"), C("#CDEFD9"), C("#8CCB8E"), C("#8FD19E"), C("#F4FFF6"), C("#9AD3A0"),
            new Color(0.55f, 0.6f, 0.52f), C("#FFF1C9"), 0.82f,
            new ScenerySet(SceneryShape.Tree, Cs("#8B6B4A", "#7A5C3E"), Cs("#5DBB63", "#4FA95A", "#7CCF6B", "#9BD770"), 0f,
                Cs("#7FBF86", "#6FB07A"), C("#FFFFFF"), 0.25f),
            new SongPlan("run_meadow", 5, 132, 64, [0, 5, 7, 7])),
        new(3, "canyon", C("#8A6A60"), C("#7B5D55"), C("#3B2F6B"), C("#FFB48A"), C("#D9735B"), C("#C8664F"), C("#FFD2B8"), C("#D98A6B"),
            new Color(0.62f, 0.5f, 0.5f), C("#FFC58A"), 0.86f,
            new ScenerySet(SceneryShape.Butte, Cs("#C8553D", "#B5643C", "#A8492F"), Cs("#E9A66B", "#F0B77E"), 0f,
                Cs("#A64B3A", "#94453A"), C("#FFE0C8"), 0.2f),
            new SongPlan("run_canyon", 6, 128, 59, [0, 8, 3, 10])),
        new(4, "frost", C("#333A5C"), C("#3D456B"), C("#0A1030"), C("#3D5A98"), C("#1C2752"), C("#2A3A6A"), C("#C9D6F2"), C("#2A3868"),
            new Color(0.46f, 0.5f, 0.66f), C("#CFE0FF"), 0.72f,
            new ScenerySet(SceneryShape.Crystal, Cs("#44507A", "#3A456C"), Cs("#BFEFFF", "#9FD8F5", "#E3F7FF"), 0.35f,
                Cs("#1F2B55", "#26336A"), C("#FFFFFF"), 0.5f),
            new SongPlan("run_frost", 7, 124, 61, [0, 9, 5, 4])),
        new(5, "ember", C("#4A4346"), C("#3F393C"), C("#1E0A10"), C("#C2482A"), C("#4A1410"), C("#3A1A18"), C("#5A3A36"), C("#5A1E14"),
            new Color(0.58f, 0.44f, 0.42f), C("#FFB07A"), 0.86f,
            new ScenerySet(SceneryShape.Spire, Cs("#2B2426", "#35292B"), Cs("#FF6A2B", "#FF8C3A"), 0.9f,
                Cs("#2A1A1A", "#331F1E"), C("#FF8A3D"), 1f),
            new SongPlan("run_ember", 4, 150, 57, [0, 3, 8, 10])),
        new(6, "neon", C("#2A2440"), C("#332C4E"), C("#05031A"), C("#6B2FA0"), C("#160A33"), C("#22104A"), C("#3A1F6B"), C("#2A1250"),
            new Color(0.48f, 0.43f, 0.62f), C("#E6D8FF"), 0.76f,
            new ScenerySet(SceneryShape.Tower, Cs("#1C1733", "#241D40"), Cs("#2EF2FF", "#FF4FD8", "#FFE14F"), 1f,
                Cs("#1A1236", "#20163F"), C("#9B7BFF"), 0.8f),
            new SongPlan("run_neon", 9, 164, 60, [0, 5, 3, 10])),
    ];

    /// <summary>The world of a campaign level's index (0-based); the first world for none (−1).</summary>
    public static World OfIndex(int levelIndex) =>
        levelIndex < 0 ? All[0] : All[Math.Min(levelIndex / LevelsPerWorld, All.Count - 1)];

    /// <summary>The world a level is played in: its place in the catalogue decides.</summary>
    public static World OfLevel(string levelName) => OfIndex(LevelManager.Instance?.GetLevelIndex(levelName) ?? -1);

    /// <summary>The run song of a level: its world's (the songs are in world order); null for the endless run, which plays any.</summary>
    public static int? SongOf(string levelName) => levelName == GameManager.EndlessLevelName ? null : OfLevel(levelName).Number - 1;

    /// <summary>Whether the level of that index is the first of its world (the one that shows the world's title card).</summary>
    public static bool BeginsWorld(int levelIndex) =>
        levelIndex >= 0 && levelIndex % LevelsPerWorld == 0 && levelIndex / LevelsPerWorld < All.Count;

    /// <summary>The index of the first level of a world.</summary>
    public static int FirstLevelIndex(World world) => (world.Number - 1) * LevelsPerWorld;

    /// <summary>The world of a number (1-based), or null when there is none.</summary>
    public static World? Number(int number) => number >= 1 && number <= All.Count ? All[number - 1] : null;
}
