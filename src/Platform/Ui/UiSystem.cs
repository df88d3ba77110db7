using System.Numerics;

namespace Talvoro.Platform.Ui;

/// <summary>Draws the canvases in order and finds the topmost raycast target under a point.</summary>
public static class UiSystem
{
    // The focused selectable whose ring is drawn in this pass, or null.
    private static readonly WorldLocal<Selectable?> ringOnOfWorld = new();
    // The raycast runs every step and the drawing every frame: their lists of layers are kept, one per world.
    private static readonly WorldLocal<List<Canvas>> raycastLayers = new(() => new());
    private static readonly WorldLocal<List<Canvas>> drawLayers = new(() => new());
    private static Selectable? ringOn { get => ringOnOfWorld.Value; set => ringOnOfWorld.Value = value; }

    /// <summary>
    /// Draws every canvas layer, bottom first. With <paramref name="focusRing"/>, the focus ring is drawn with the
    /// focused element, in its place in the order: whatever is drawn over the element (a panel over it, a higher
    /// canvas, a full-screen ad) covers its ring too, and the element's own badges stay over the ring.
    /// </summary>
    public static void Draw(IUiPainter painter, bool focusRing = false)
    {
        LayoutGroup.ApplyAll();
        // While a full-screen view has the keyboard, the focus below it does not answer keys: no ring shows it.
        ringOn = focusRing && !Input.KeysCaptured ? FocusNavigator.Focused : null;
        if (ringOn == null) FocusNavigator.ForgetRing();
        var layers = drawLayers.Value;
        Canvas.Layers(layers);
        foreach (var layer in layers)
        {
            var alpha = layer.ParentCanvas == null ? 1f : CanvasGroup.AlphaOf(layer.Transform.Parent!.GameObject);
            DrawNode(layer.GameObject, layer, painter, alpha);
        }
    }

    private static bool IsOtherLayer(GameObject go, Canvas layer)
    {
        var c = go.GetComponent<Canvas>();
        return c != null && c != layer && c.IsActiveAndEnabled && c.OverrideSorting;
    }

    private static void DrawNode(GameObject go, Canvas layer, IUiPainter painter, float alpha)
    {
        if (!go.ActiveInHierarchy || IsOtherLayer(go, layer)) return;
        // Off the object's own list: this runs for every element every frame.
        foreach (var c in go.components)
            if (c is CanvasGroup { destroyed: false, Enabled: true } g) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0.002f) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                try { g.Paint(painter, alpha); }
                catch (Exception e) { Log.Error("UiSystem - Draw() " + go.Name + " failed: " + e.Message, e); }
            }
        if (ringOn != null && ringOn.GameObject == go)
        {
            try { FocusNavigator.PaintRing(painter, alpha); }
            catch (Exception e) { Log.Error("UiSystem - Draw() focus ring failed: " + e.Message, e); }
        }
        var mask = go.GetComponent<RectMask>();
        var clip = mask is { IsActiveAndEnabled: true };
        if (clip) painter.PushClip(mask!.RectTransform.ScreenRect);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i].GameObject, layer, painter, alpha);
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IDrawAfterChildren d && comps[i] is Behaviour { IsActiveAndEnabled: true })
            {
                try { d.PaintAfterChildren(painter, alpha); }
                catch (Exception e) { Log.Error("UiSystem - Draw() " + go.Name + " failed: " + e.Message, e); }
            }
        if (clip) painter.PopClip();
    }

    /// <summary>The topmost graphic under a screen point (pixels, y up) that takes pointer events, or null.</summary>
    public static Graphic? Raycast(Vector2 point)
    {
        var layers = raycastLayers.Value;
        Canvas.Layers(layers);
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (layer.ParentCanvas != null && !BlocksAbove(layer.Transform.Parent!.GameObject)) continue;
            var hit = RaycastNode(layer.GameObject, layer, point);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a pointer at <paramref name="point"/> is over any element that takes pointer events.</summary>
    public static bool IsPointerOverUi(Vector2 point) => Raycast(point) != null;

    private static bool BlocksAbove(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.components)
            {
                // Read off the object's own list: the raycast runs every step and must not allocate.
                if (c is not CanvasGroup g || !g.Enabled) continue;
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }

    private static Graphic? RaycastNode(GameObject go, Canvas layer, Vector2 p)
    {
        if (!go.ActiveInHierarchy || IsOtherLayer(go, layer)) return null;
        foreach (var c in go.components)
            if (c is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return null;
        var mask = go.GetComponent<RectMask>();
        if (mask is { IsActiveAndEnabled: true } && !mask.RectTransform.ScreenRect.Contains(p)) return null;
        var children = go.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i].GameObject, layer, p);
            if (hit != null) return hit;
        }
        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } gr && gr.HitTest(p)) return gr;
        return null;
    }
}
