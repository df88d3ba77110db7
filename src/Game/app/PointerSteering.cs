using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// Whether the player steers runs with the mouse or a finger: until then the game is played with keys or a pad, so the
/// on-screen buttons stay out of the way and the texts name keys. Kept in the preferences once seen.
/// </summary>
public static class PointerSteering
{
    public const string SteeredPreference = "pointer_steers";
    public const string TouchPreference = "touch_seen";

    private static readonly WorldLocal<Action?> listeners = new();

    /// <summary>Raised (in the world it happened in) when the mouse or a finger steers for the first time.</summary>
    public static event Action? Changed { add => listeners.Value += value; remove => listeners.Value -= value; }

    public static bool HasSteered => Preferences.GetInt(SteeredPreference, 0) == 1;

    /// <summary>Whether a finger has been seen (the texts then speak of taps).</summary>
    public static bool TouchSeen => Preferences.GetInt(TouchPreference, 0) == 1;

    public static void Steered(bool byTouch)
    {
        var changed = !HasSteered || (byTouch && !TouchSeen);
        if (!changed) return;
        Preferences.SetInt(SteeredPreference, 1);
        if (byTouch) Preferences.SetInt(TouchPreference, 1);
        Preferences.Save();
        Log.Info("PointerSteering - Steered() the {0} steers: the on-screen buttons show", byTouch ? "touch" : "mouse");
        listeners.Value?.Invoke();
    }
}
