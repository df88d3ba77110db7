namespace Talvoro.Platform;

/// <summary>How much the window spends on the look: high draws the shadow map and every effect; low is for slow
/// machines (a blob shadow under the runner only, fewer particles, simpler decor).</summary>
public enum GraphicsQuality { High, Low }

/// <summary>The chosen <see cref="GraphicsQuality"/>: the player's pick in the options (the preference
/// "graphics_quality") or else the setting "Graphics:Quality" (high or low), read on first use.</summary>
public static class Graphics
{
    public const string PreferenceKey = "graphics_quality";
    private static GraphicsQuality? quality;

    public static GraphicsQuality Quality
    {
        get => quality ??= Parse(Preferences.HasKey(PreferenceKey) ? Preferences.GetString(PreferenceKey) : (GraphicsOptions.Current.Quality is { Length: > 0 } setting ? setting : "high"));
        set => quality = value;
    }

    /// <summary>The player's pick: it is used from now on and kept over the setting.</summary>
    public static void Choose(GraphicsQuality pick)
    {
        quality = pick;
        Preferences.SetString(PreferenceKey, pick == GraphicsQuality.High ? "high" : "low");
        Preferences.Save();
    }

    public static bool High => Quality == GraphicsQuality.High;

    /// <summary>Reads the setting again on next use (after the settings were reloaded).</summary>
    public static void Reset() => quality = null;

    /// <summary>"high" or "low" in any case; anything else is logged and gives high.</summary>
    public static GraphicsQuality Parse(string? text)
    {
        var t = text?.Trim();
        if (string.Equals(t, "high", StringComparison.OrdinalIgnoreCase)) return GraphicsQuality.High;
        if (string.Equals(t, "low", StringComparison.OrdinalIgnoreCase)) return GraphicsQuality.Low;
        Log.Warning("Graphics - Quality \"{0}\" is not a quality (high, low); using high", text ?? "");
        return GraphicsQuality.High;
    }

    /// <summary>A count of effect pieces for the quality: all of them in high, half (at least one) in low.</summary>
    public static int Scaled(int count) => High || count <= 1 ? count : Math.Max(1, count / 2);
}
