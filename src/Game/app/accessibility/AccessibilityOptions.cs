using Talvoro.Platform;

namespace Quorrin;

/// <summary>
/// The player's accessibility choices, kept in the preferences ("a11y_*") and applied the moment they change: the
/// hazard palette, the text size, calm motion, captions and the run assists. A stored value this build does not know
/// falls back to its default with a warning.
/// </summary>
public static class AccessibilityOptions
{
    public const string PaletteKey = "a11y_palette";
    public const string TextSizeKey = "a11y_text_size";
    public const string ReduceMotionKey = "a11y_reduce_motion";
    public const string CaptionsKey = "a11y_captions";
    public const string GameSpeedKey = "a11y_game_speed";
    public const string ForgivingInputKey = "a11y_forgiving_input";
    public const string OfferedKey = "a11y_offered";

    public static readonly int[] TextSizes = [100, 125, 150, 200];
    public static int[] GameSpeeds => RunAssists.Speeds;

    private sealed class State
    {
        public HazardPalette Palette;
        public int TextSize = 100;
        public bool ReduceMotion, Captions, ForgivingInput;
        public int GameSpeed = 100;
    }

    private static readonly WorldLocal<State> state = new(() => new State());


    public static HazardPalette Palette { get => state.Value.Palette; set => Set(s => s.Palette = value, PaletteKey, value.ToString()); }
    public static int TextSize { get => state.Value.TextSize; set => Set(s => s.TextSize = Pick(TextSizes, value, 100), TextSizeKey, Pick(TextSizes, value, 100)); }
    public static bool ReduceMotion { get => state.Value.ReduceMotion; set => Set(s => s.ReduceMotion = value, ReduceMotionKey, value ? 1 : 0); }
    public static bool Captions { get => state.Value.Captions; set => Set(s => s.Captions = value, CaptionsKey, value ? 1 : 0); }
    public static int GameSpeed { get => state.Value.GameSpeed; set => Set(s => s.GameSpeed = Pick(GameSpeeds, value, 100), GameSpeedKey, Pick(GameSpeeds, value, 100)); }
    public static bool ForgivingInput { get => state.Value.ForgivingInput; set => Set(s => s.ForgivingInput = value, ForgivingInputKey, value ? 1 : 0); }

    /// <summary>The assists a run starts with now.</summary>
    public static RunAssists Assists => new(GameSpeed, ForgivingInput);

    /// <summary>Whether the screen was offered at a first start already.</summary>
    public static bool Offered
    {
        get => Preferences.GetInt(OfferedKey, 0) == 1;
        set { Preferences.SetInt(OfferedKey, value ? 1 : 0); Preferences.Save(); }
    }

    /// <summary>Reads every choice from the preferences and applies it.</summary>
    public static void Load()
    {
        var s = new State();
        var palette = Preferences.GetString(PaletteKey, nameof(HazardPalette.Standard));
        if (Enum.TryParse<HazardPalette>(palette, ignoreCase: false, out var p) && Enum.IsDefined(p) && char.IsLetter(palette[0])) s.Palette = p;
        else Log.Warning("AccessibilityOptions - Load() unknown palette '{0}', using the standard one", palette);
        s.TextSize = Read(TextSizeKey, TextSizes, 100);
        s.GameSpeed = Read(GameSpeedKey, GameSpeeds, 100);
        s.ReduceMotion = Preferences.GetInt(ReduceMotionKey, 0) == 1;
        s.Captions = Preferences.GetInt(CaptionsKey, 0) == 1;
        s.ForgivingInput = Preferences.GetInt(ForgivingInputKey, 0) == 1;
        state.Value = s;
        Apply();
    }

    /// <summary>The next value of a cycle of choices (text size, game speed), wrapping round.</summary>
    public static int Next(int[] choices, int current)
    {
        var i = Array.IndexOf(choices, current);
        return choices[(i + 1) % choices.Length];
    }

    private static int Read(string key, int[] allowed, int fallback)
    {
        var v = Preferences.GetInt(key, fallback);
        if (allowed.Contains(v)) return v;
        Log.Warning("AccessibilityOptions - Load() {0}={1} is not a choice, using {2}", key, v, fallback);
        return fallback;
    }

    private static int Pick(int[] allowed, int value, int fallback) => allowed.Contains(value) ? value : fallback;

    private static void Set<T>(Action<State> change, string key, T stored)
    {
        change(state.Value);
        if (stored is int i) Preferences.SetInt(key, i);
        else Preferences.SetString(key, stored?.ToString() ?? "");
        Preferences.Save();
        Log.Info("AccessibilityOptions - {0} = {1}", key, stored);
        Apply();
    }

    private static void Apply()
    {
        var s = state.Value;
        TrackPalette.Use(s.Palette);
        Talvoro.Platform.Ui.TextScale.Factor = s.TextSize / 100f;
        ReducedMotion.On = s.ReduceMotion;
    }
}
