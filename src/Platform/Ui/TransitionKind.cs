namespace Talvoro.Platform.Ui;

/// <summary>What a screen transition animates; the kinds combine.</summary>
[Flags]
public enum TransitionKind
{
    None = 0,
    /// <summary>The alpha of the object's canvas group.</summary>
    Fade = 1,
    /// <summary>The position, from off the given edge of the canvas.</summary>
    Slide = 2,
    /// <summary>The scale, from <see cref="ScreenTransition.ScaleFrom"/>.</summary>
    Scale = 4,
}
