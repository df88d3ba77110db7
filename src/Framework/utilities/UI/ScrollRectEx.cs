using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Utilities;

/// <summary>
/// A scroll list inside another scrollable view: a drag in a direction this list cannot scroll goes, whole, to the
/// drag handlers of its parents (a vertical list in a horizontal pager), and the list itself stays put.
/// </summary>
public sealed class ScrollRectEx : ScrollRect
{
    private bool routeToParent;

    public bool IsRoutingToParent => routeToParent;

    /// <summary>Whether a drag that started with this movement belongs to the parents.</summary>
    public static bool ShouldRouteToParent(bool canScrollHorizontally, bool canScrollVertically, float dx, float dy)
    {
        var ax = Math.Abs(dx);
        var ay = Math.Abs(dy);
        return (!canScrollHorizontally && ax > ay) || (!canScrollVertically && ax < ay);
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        var moved = e.Position - e.PressPosition;
        routeToParent = ShouldRouteToParent(Horizontal, Vertical, moved.X, moved.Y);
        if (routeToParent) DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(e));
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent) DoForParents<IDragHandler>(h => h.OnDrag(e));
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent) DoForParents<IEndDragHandler>(h => h.OnEndDrag(e));
        else base.OnEndDrag(e);
        routeToParent = false;
    }

    private void DoForParents<T>(Action<T> call) where T : class, IEventSystemHandler
    {
        var parent = Transform.Parent;
        if (parent != null) ExecuteEvents.ExecuteHierarchy(parent.GameObject, call);
    }
}
