using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// How far the player has got in each level (in rows, kept in the preferences as "a11y_reached_LEVEL"): a practice
/// run may start from any row up to there.
/// </summary>
public static class PracticeRows
{
    public const string KeyPrefix = "a11y_reached_";
    /// <summary>The rows a practice start moves by.</summary>
    public const int Step = 10;

    public static int Reached(string level) => Math.Max(0, Preferences.GetInt(KeyPrefix + level, 0));

    /// <summary>Keeps a row reached in a level, if further than any before.</summary>
    public static void Note(string level, float z)
    {
        if (string.IsNullOrEmpty(level) || level == GameManager.EndlessLevelName || !float.IsFinite(z)) return;
        var row = (int)MathF.Floor(MathF.Max(0f, z));
        if (row <= Reached(level)) return;
        Preferences.SetInt(KeyPrefix + level, row);
        Preferences.Save();
    }
}
