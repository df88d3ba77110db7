namespace Talvoro.Platform;

/// <summary>The screen edge a web view slides from when shown and towards when hidden; None is a fade alone.</summary>
public enum WebViewTransitionEdge
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}
