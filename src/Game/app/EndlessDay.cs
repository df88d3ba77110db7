using Talvoro.Platform;

namespace Quorrin;

/// <summary>The endless track of the day: its seed (the day number plus the remote offset) and whether the player has played it.</summary>
public static class EndlessDay
{
    public const string PlayedKey = "lastEndlessPlayedSeekKey";

    /// <summary>Today's track.</summary>
    public static int Seed() => WallClock.Today + RemoteConfigKeys.GetEndlessSeedOffset();

    public static void MarkPlayed()
    {
        Preferences.SetInt(PlayedKey, Seed());
        Preferences.Save();
    }

    public static bool IsNew() => Preferences.GetInt(PlayedKey, 0) != Seed();
}
