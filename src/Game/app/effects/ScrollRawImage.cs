using Talvoro.BugReport;

namespace Quorrin;

/// <summary>Scrolls the texture of a raw image (a moving pattern behind the menus) on the game clock.</summary>
public sealed class ScrollRawImage : Scroller
{
    public ScrollRawImage() { Unscaled = false; }
}
