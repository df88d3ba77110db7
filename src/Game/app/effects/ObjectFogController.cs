/*
 * Drives the fog of one mesh through a property block that two writers share. While enabled it is
 * registered with GlobalObjectFogController, whose Update calls ApplyGlobal and so sets the flag
 * that silences this controller's own Update. Without a global controller, Update writes the
 * values read from the mesh's material.
 */
using Talvoro.Platform;

namespace Quorrin;

/// <summary>Feeds the height-fog values of one mesh through its property block, unless a global controller does.</summary>
public sealed class ObjectFogController : FogControllerBase
{
    private MeshRenderer? meshRenderer;
    internal MaterialPropertyBlock mpb = new();
    public bool overridedFromGlobalController;

    public MeshRenderer? Renderer => meshRenderer;

    protected override void OnEnable()
    {
        // The renderer is looked up once and kept, but the material is read again at each enable,
        // replacing values changed in the meantime.
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer != null) ReadFrom(meshRenderer.SharedMaterial);
        GlobalObjectFogController.Register(this);
    }

    protected override void Update()
    {
        // Both tests are needed: the flag can stay set on a controller that was disabled, and so
        // unregistered, when the global one went away.
        if (overridedFromGlobalController && GlobalObjectFogController.Instance != null) return;
        if (meshRenderer == null) return;
        WriteTo(mpb);
        meshRenderer.PropertyBlock = mpb;
    }

    /// <summary>The global controller's values, written into this mesh's block.</summary>
    internal void ApplyGlobal(GlobalObjectFogController global)
    {
        if (meshRenderer == null) return;
        overridedFromGlobalController = true;
        global.WriteTo(mpb);
        meshRenderer.PropertyBlock = mpb;
    }

    protected override void OnDisable()
    {
        // The block is emptied before it is assigned, so the renderer is not left with the last
        // fog values.
        mpb.Clear();
        if (meshRenderer != null) meshRenderer.PropertyBlock = mpb;
        GlobalObjectFogController.Unregister(this);
    }
}
