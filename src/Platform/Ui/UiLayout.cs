namespace Talvoro.Platform.Ui;

/// <summary>
/// One version number for everything a rect's place on screen depends on (rect fields, parents, scales, canvases).
/// Any such change bumps it, and cached screen rects are recomputed on their next read; the window size is checked
/// apart, since it changes outside the object tree.
/// </summary>
internal static class UiLayout
{
    // One counter for every world: a change anywhere only costs other worlds a recomputation.
    private static long version;

    internal static long Version => Interlocked.Read(ref version);

    internal static void Invalidate() => Interlocked.Increment(ref version);
}
