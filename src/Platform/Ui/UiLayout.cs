namespace Talvoro.Platform.Ui;

/// <summary>
/// One version number for everything a rect's place on screen depends on (rect fields, parents, scales, canvases).
/// Any such change bumps it, and cached screen rects are recomputed on their next read; the window size is checked
/// apart, since it changes outside the object tree.
/// </summary>
internal static class UiLayout
{
    internal static long Version { get; private set; }

    internal static void Invalidate() => Version++;
}
