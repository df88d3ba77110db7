namespace Talvoro.Platform;

/// <summary>
/// The renderers that are visible now, kept as they are enabled and disabled, so drawing never walks the scene.
/// Each renderer knows its slot, so enabling and disabling one costs no search and, once the array has grown to
/// the scene's size, no allocation.
/// </summary>
public sealed class RendererSet
{
    private MeshRenderer[] items = new MeshRenderer[64];
    private int count;

    public int Count => count;

    /// <summary>The visible renderers in no set order; read it at once, before the next enable or disable.</summary>
    public ReadOnlySpan<MeshRenderer> Visible => items.AsSpan(0, count);

    internal void Add(MeshRenderer r)
    {
        if (r.visibleSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        r.visibleSlot = count;
        items[count++] = r;
    }

    internal void Remove(MeshRenderer r)
    {
        var slot = r.visibleSlot;
        if (slot < 0 || slot >= count || items[slot] != r) return;
        // The last one fills the hole.
        var last = items[--count];
        items[slot] = last;
        last.visibleSlot = slot;
        items[count] = null!;
        r.visibleSlot = -1;
    }

    /// <summary>Keeps where every visible renderer (and the main camera) stands before a simulation step.</summary>
    internal void CaptureStep()
    {
        for (var i = 0; i < count; i++) items[i].Transform.CaptureStep();
        Camera.Main?.Transform.CaptureStep();
    }
}
