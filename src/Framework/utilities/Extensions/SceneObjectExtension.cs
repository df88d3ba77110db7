using Talvoro.Platform;

namespace Talvoro.Utilities;

public static class SceneObjectExtension
{
    /// <summary>Sets the rendering layer, with <paramref name="includeChildren"/> for every descendant, depth first.</summary>
    public static void SetLayer(this GameObject obj, int layer, bool includeChildren)
    {
        obj.Layer = layer;
        if (!includeChildren) return;
        foreach (var child in obj.Transform.Children) child.GameObject.SetLayer(layer, true);
    }
}
