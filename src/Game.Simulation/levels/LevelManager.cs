using Talvoro.Platform;

namespace Quorrin;

/// <summary>The catalogue of hand-made levels in play order (as <see cref="LevelCatalogue"/> reads it) and the unlocking rule.</summary>
public class LevelManager : Behaviour
{
    private static readonly WorldLocal<LevelManager?> instanceOfWorld = new();
    public static LevelManager? Instance { get => instanceOfWorld.Value; private  set => instanceOfWorld.Value = value; }

    public List<LevelData> Levels = new();

    /// <summary>The player's own levels (listed after the campaign); they neither count toward unlocking nor are locked.</summary>
    public List<LevelData> CustomLevels = new();

    /// <summary>The best completed level index of the player's progress, −1 when none (the progress sets it when it starts listening).</summary>
    public static Func<int> BestCompletedLevel { get; set; } = () => -1;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public int GetLevelIndex(string levelName) => Levels.FindIndex(l => l.Name == levelName);

    public int GetLastLevelIndex() => Levels.Count - 1;

    public bool IsCustom(string levelName) => CustomLevels.Exists(l => l.Name == levelName);

    /// <summary>Whether the name is a campaign or a custom level.</summary>
    public bool HasLevel(string levelName) => GetLevelIndex(levelName) >= 0 || CustomLevels.Exists(l => l.Name == levelName);

    /// <summary>
    /// The level a name given by the player means: a custom level of that file name when there is one (the player's
    /// own copy wins, as in the editor), else the campaign level, else null. A custom level's own name is taken as is.
    /// </summary>
    public string? FindLevel(string name)
    {
        if (CustomLevels.Exists(l => l.Name == LevelCatalogue.CustomPrefix + name)) return LevelCatalogue.CustomPrefix + name;
        return HasLevel(name) ? name : null;
    }

    /// <summary>The level after this one: in the campaign, or among the custom levels for a custom one; null after the last.</summary>
    public string? GetNextLevelName(string currentLevelName)
    {
        var custom = CustomLevels.FindIndex(l => l.Name == currentLevelName);
        if (custom >= 0) return custom + 1 < CustomLevels.Count ? CustomLevels[custom + 1].Name : null;
        var index = GetLevelIndex(currentLevelName);
        if (index < 0 || index >= GetLastLevelIndex()) return null;
        return Levels[index + 1].Name;
    }

    public int MaxUnlockedLevel => BestCompletedLevel() + 1;

    public bool IsUnlocked(string levelName) => MaxUnlockedLevel >= GetLevelIndex(levelName);
}
