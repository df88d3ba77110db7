/*
 * Evaluate is the core: it clamps progress and picks a formula by curve, with OutBounce serving
 * the three bounce curves. Get and both Lerp overloads only wrap it, and TryParse turns a written
 * name into the curve to pass in. These are pure functions without shared state; MoveFrom is the
 * exception, as it attaches an animation component to a game object.
 */
using System.Numerics;

namespace Talvoro.Platform;

/// <summary>
/// EasingType curves: each maps progress 0..1 to an eased 0..1 (back and elastic curves overshoot on the way).
/// Progress outside 0..1 is clamped, so a curve is safe to call with an accumulated time.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves pass their ends: with this value InBack dips to about -0.1 near
    /// t = 0.42, and OutBack mirrors that with a peak near 1.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The curve is captured, so the returned function needs only the progress.
    /// </summary>
    public static Func<float, float> Get(EasingType ease) => t => Evaluate(ease, t);

    /// <summary>Finds a curve by name: "OutBack", "easeOutBack", "ease-out-back" and "out_back" all name the same one.</summary>
    public static bool TryParse(string? name, out EasingType ease)
    {
        ease = EasingType.Linear;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var key = name.Replace("-", "").Replace("_", "").Replace(" ", "");
        // The prefix goes only when something follows it: "ease-out-back" has become "easeoutback"
        // by now and leaves "outback".
        if (key.StartsWith("ease", StringComparison.OrdinalIgnoreCase) && key.Length > 4) key = key[4..];
        // Enum.TryParse also accepts numbers, even ones that name no member; IsDefined turns those
        // away. Use the result only when this returns true.
        return Enum.TryParse(key, ignoreCase: true, out ease) && Enum.IsDefined(ease);
    }

    public static float Evaluate(EasingType ease, float t)
    {
        // Beyond 1 the circular curves would take the root of a negative number and return NaN.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case EasingType.Linear: return t;
            case EasingType.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case EasingType.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case EasingType.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case EasingType.InQuad: return t * t;
            case EasingType.OutQuad: return 1f - (1f - t) * (1f - t);
            // The InOut curves join two halves at 0.5, the second mirroring the first: here 0.25
            // gives 0.125 and 0.75 gives 0.875.
            case EasingType.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case EasingType.InCubic: return t * t * t;
            case EasingType.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case EasingType.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case EasingType.InQuart: return t * t * t * t;
            case EasingType.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case EasingType.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case EasingType.InQuint: return t * t * t * t * t;
            case EasingType.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case EasingType.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            // The power never reaches 0: at t = 0 it would give 2^-10, about 0.001, so the end is
            // pinned to make the start exact. The other exponential and elastic curves pin their
            // ends for the same reason.
            case EasingType.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EasingType.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EasingType.InOutExpo:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case EasingType.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case EasingType.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case EasingType.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case EasingType.InElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case EasingType.OutElastic:
                if (t == 0f || t == 1f) return t;
                // A decaying sine around 1: at t = 0.1 it is 0.5 * sin(30°) + 1 = 1.25, well past
                // the target.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case EasingType.InOutElastic:
                if (t == 0f || t == 1f) return t;
                const float c5 = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c5) / 2f + 1f;
            case EasingType.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case EasingType.OutBack:
                return 1f + (BackOvershoot + 1f) * MathF.Pow(t - 1f, 3f) + BackOvershoot * MathF.Pow(t - 1f, 2f);
            case EasingType.InOutBack:
                // Each half is drawn at half height, which would halve the overshoot too; the
                // larger factor, about 2.59, brings the dip back to roughly -0.1.
                const float c2 = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c2 + 1f) * 2f * t - c2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c2 + 1f) * (t * 2f - 2f) + c2) + 2f) / 2f;
            // The in-bounce is the out-bounce turned around in both time and value.
            case EasingType.InBounce: return 1f - OutBounce(1f - t);
            case EasingType.OutBounce: return OutBounce(t);
            case EasingType.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Four arcs of one parabola, each shifted to its own low point and raised. The first
        // reaches 1 at t = 1/2.75; t = 0.5 falls in the second and gives about 0.766; the last
        // ends at 1.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>
    /// The result can leave the range between the two values, because back and elastic curves do.
    /// </summary>
    public static float Lerp(float from, float to, EasingType ease, float t) => from + (to - from) * Evaluate(ease, t);
    public static Vector3 Lerp(Vector3 from, Vector3 to, EasingType ease, float t) => from + (to - from) * Evaluate(ease, t);

    /// <summary>Places the object at its position plus <paramref name="offset"/> and eases it back to where it was.</summary>
    public static MoveFromAnimation MoveFrom(GameObject target, Vector3 offset, float duration, EasingType ease = EasingType.OutExpo,
        float delay = 0f, bool ignoreTimeScale = true)
    {
        // Earlier animations are finished before the new one is added; run afterwards, this loop
        // would finish the new one as well.
        foreach (var old in target.GetComponents<MoveFromAnimation>()) old.Finish();
        var a = target.AddComponent<MoveFromAnimation>();
        a.Setup(offset, duration, ease, delay, ignoreTimeScale);
        return a;
    }
}
