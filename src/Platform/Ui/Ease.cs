/*
 * Turns a progress fraction into an eased one without keeping state; the curves run from 0 to 1,
 * and only the Back ones leave that range on the way.
 */
namespace Talvoro.Platform.Ui;

public enum EaseType { Linear = 0, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InBack }

/// <summary>Ease curves on 0..1.</summary>
public static class Ease
{
    public static float Evaluate(EaseType type, float t)
    {
        // Without the clamp a late time would run backwards: OutQuad at 1.5 gives 0.75.
        t = Math.Clamp(t, 0f, 1f);
        const float s = 1.70158f;
        switch (type)
        {
            case EaseType.InQuad: return t * t;
            case EaseType.OutQuad: return 1 - (1 - t) * (1 - t);
            case EaseType.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case EaseType.InCubic: return t * t * t;
            case EaseType.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case EaseType.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            // Overshoots to about 1.1 near t = 0.58, then settles at 1.
            case EaseType.OutBack: { var u = t - 1; return 1 + (s + 1) * u * u * u + s * u * u; }
            case EaseType.InBack: return (s + 1) * t * t * t - s * t * t;
            // Linear and undefined enum values return the clamped time.
            default: return t;
        }
    }
}
