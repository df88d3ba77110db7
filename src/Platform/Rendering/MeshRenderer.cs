namespace Talvoro.Platform;

/// <summary>Draws a primitive shape with a material at its object's transform (unit shape, scaled by the transform).</summary>
public class MeshRenderer : Behaviour
{
    private static readonly Material defaultMaterial = new(Color.White);

    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    /// <summary>The shared material; assigning <see cref="Material"/> copies it first, as engines do.</summary>
    public Material SharedMaterial = defaultMaterial;
    public MaterialPropertyBlock? PropertyBlock;
    public bool CastShadows = true;
    /// <summary>Whether shadows fall on it (off for far scenery, which they would never reach).</summary>
    public bool ReceiveShadows = true;

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial) { SharedMaterial = new Material(SharedMaterial); ownsMaterial = true; }
            return SharedMaterial;
        }
        set { SharedMaterial = value; ownsMaterial = true; }
    }

    private bool ownsMaterial;
    // Where this renderer sits in its world's visible set (-1: not in it).
    internal int visibleSlot = -1;

    /// <summary>Drawn only when enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        if (ownsMaterial) SharedMaterial = new Material(SharedMaterial);
        PropertyBlock = null;
        visibleSlot = -1;
    }

    protected override void OnEnable() => Engine.Require().Renderers.Add(this);
    protected override void OnDisable() => Engine.Current?.Renderers.Remove(this);
}
