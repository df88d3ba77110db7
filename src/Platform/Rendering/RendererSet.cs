namespace Talvoro.Platform;

/// <summary>The renderers that are visible now, kept as they are enabled and disabled, so drawing never walks the scene.</summary>
public sealed class RendererSet
{
    private readonly HashSet<MeshRenderer> set = new();
    private MeshRenderer[]? snapshot;

    public int Count => set.Count;

    internal void Add(MeshRenderer r) { if (set.Add(r)) snapshot = null; }
    internal void Remove(MeshRenderer r) { if (set.Remove(r)) snapshot = null; }

    /// <summary>The visible renderers; the array is reused until the set changes.</summary>
    public MeshRenderer[] Snapshot() => snapshot ??= set.ToArray();

    /// <summary>Keeps where every visible renderer (and the main camera) stands before a simulation step.</summary>
    internal void CaptureStep()
    {
        // Straight off the set: a step that enabled or disabled a piece of track would otherwise make a new snapshot.
        foreach (var r in set) r.Transform.CaptureStep();
        Camera.Main?.Transform.CaptureStep();
    }
}
