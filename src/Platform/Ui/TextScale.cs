namespace Talvoro.Platform.Ui;

/// <summary>
/// The player's text size: one factor every text's size is multiplied by (1 = as designed). A text that shrinks to
/// fit its box still stops at its own smallest size, which the factor leaves alone.
/// </summary>
public static class TextScale
{
    private static readonly WorldLocal<float> factor = new(() => 1f);

    public static float Factor
    {
        get => factor.Value;
        set => factor.Value = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }
}
