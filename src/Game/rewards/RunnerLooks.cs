using Talvoro.Platform;

namespace Quorrin;

/// <summary>The runner looks, the first always open, the others unlocked by stars or gems; the pick is kept in the
/// preference "runner_look" (a pick not unlocked, or unknown, wears the first).</summary>
public static class RunnerLooks
{
    public const string PreferenceKey = "runner_look";

    private static Color C(string hex) => Color.FromHex(hex);

    public static readonly IReadOnlyList<RunnerLookStyle> All =
    [
        new("classic", TrackPalette.Runner, C("#0E7C6E"), FaceKind.Round, HatKind.None, 0, 0),
        new("snow", C("#F2F4FA"), C("#9AA3C7"), FaceKind.Round, HatKind.None, 5, 0),
        new("mint", C("#7FE3C0"), C("#2E9C7A"), FaceKind.Sleepy, HatKind.Cap, 0, 10),
        new("midnight", C("#2B2D52"), C("#FFD43B"), FaceKind.Wide, HatKind.None, 12, 0),
        new("coral", C("#FF8A65"), C("#C4502E"), FaceKind.Round, HatKind.Cap, 20, 0),
        new("violet", C("#8E6CFF"), C("#4B2FB8"), FaceKind.Shades, HatKind.None, 0, 25),
        new("gold", C("#FFD43B"), C("#C98A00"), FaceKind.Wide, HatKind.Crown, 45, 0),
        new("cherry", C("#E0475B"), C("#8E1F30"), FaceKind.Shades, HatKind.Antenna, 0, 50),
        new("ghost", C("#C9CFFF"), C("#7A82C9"), FaceKind.Sleepy, HatKind.Antenna, 90, 0),
    ];

    public static RunnerLookStyle Default => All[0];

    public static RunnerLookStyle? Find(string id) => All.FirstOrDefault(l => l.Id == id);

    /// <summary>The look the player wears: the pick when it is unlocked, else the first.</summary>
    public static RunnerLookStyle Worn(RewardState state) =>
        Find(Preferences.GetString(PreferenceKey, Default.Id)) is { } pick && pick.UnlockedBy(state) ? pick : Default;

    /// <summary>Picks a look; false (nothing changes) for one that is locked.</summary>
    public static bool Pick(RunnerLookStyle look, RewardState state)
    {
        if (!look.UnlockedBy(state)) return false;
        Preferences.SetString(PreferenceKey, look.Id);
        Preferences.Save();
        return true;
    }
}
