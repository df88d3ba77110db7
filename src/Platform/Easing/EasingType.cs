/*
 * Selects the curve that MoveFromAnimation stores in Setup and passes to Easing.Evaluate on each
 * moving frame to shape its progress.
 */
namespace Talvoro.Platform;

/// <summary>The standard easing equations, by name.</summary>
public enum EasingType
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
