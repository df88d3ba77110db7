using System.Collections;
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.BugReport;

/// <summary>Slides a UI element in from an offset to its own place with an ease-out-exponential curve, in real time.</summary>
internal static class UiSlide
{
    public static IEnumerator From(RectTransform target, Vector2 offset, float duration, float delay)
    {
        var home = target.AnchoredPosition;
        target.AnchoredPosition = home + offset;
        if (delay > 0) yield return new WaitForSecondsRealtime(delay);
        var elapsed = 0f;
        while (elapsed < duration && target.IsAlive)
        {
            elapsed += Time.UnscaledDeltaTime;
            var t = duration <= 0 ? 1f : Math.Min(1f, elapsed / duration);
            target.AnchoredPosition = home + offset * (1f - Easing.Evaluate(EasingType.OutExpo, t));
            if (t >= 1f) break;
            yield return null;
        }
        if (target.IsAlive) target.AnchoredPosition = home;
    }
}
