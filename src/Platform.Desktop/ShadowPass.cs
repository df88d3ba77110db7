using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The shadow map of the main light: the depth of the shadow casters seen from the light, over the rectangle
/// <see cref="Fit"/> places round what the camera sees and where it is heading, into a depth texture the scene shader
/// reads. Only the faces turned away from the light are drawn, so lit faces never shadow themselves. The map holds
/// what stands still and is drawn again only when that changes or the view leaves it: a second render target costs
/// a software rasteriser milliseconds a frame whatever is in it.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    /// <summary>The map's texels. Fitted to a track with room to sway across and half a reach ahead of the view, a
    /// texel is about 0.007 of a unit across and 0.022 along the track (its columns lean with the track, so the edges
    /// of what stands on it fall along texel rows or columns). Depths are 16-bit where the driver lets us choose: the
    /// same memory as 1024 squared at its default.</summary>
    public const int MapWidth = 1280, MapHeight = 1664;
    private const int RlCullFront = 0, RlCullBack = 1;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 6) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private Shader shader;
    private RlMaterial material;
    private RenderTexture2D target;
    private bool loaded;

    /// <summary>Where the map lies this frame and what is drawn into it.</summary>
    public ShadowFit Fit { get; } = new(MapWidth, MapHeight);
    public RlTexture DepthTexture => target.Depth;
    public bool IsLoaded => loaded;
    /// <summary>Whether the map is read through a comparing sampler (else the scene shader compares four taps itself).</summary>
    public bool HardwareCompare { get; private set; }
    /// <summary>Whether the last frame was shadowed by the map, drawn anew or kept (false in the low quality, or with no sun).</summary>
    public bool UsedLastFrame { get; private set; }
    /// <summary>Times the map was drawn since it was loaded.</summary>
    public int Renders { get; private set; }
    /// <summary>Whether a map drawn earlier is kept (it may serve this frame).</summary>
    public bool Holding { get; private set; }
    public int DrawCalls { get; private set; }

    public bool Load()
    {
        if (loaded) return true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(shader)) { Log.Warning("ShadowPass - Load() the depth shader did not compile: no shadow map"); return false; }
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth = new RlTexture { Id = Rlgl.LoadTextureDepth(MapWidth, MapHeight, false), Width = MapWidth, Height = MapHeight, Mipmaps = 1, Format = (PixelFormat)19 };
        GlEntry.DepthStorage16(target.Depth.Id, MapWidth, MapHeight);
        target.Texture = new RlTexture { Width = MapWidth, Height = MapHeight };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Warning("ShadowPass - Load() the depth target is not usable here: no shadow map");
            Unload();
            return false;
        }
        Raylib.SetTextureWrap(target.Depth, TextureWrap.Clamp);
        HardwareCompare = GlTextureCompare.TryEnable(target.Depth.Id);
        // Comparing reads blend the four texels when filtered; plain reads must not blend depths.
        Raylib.SetTextureFilter(target.Depth, HardwareCompare ? TextureFilter.Bilinear : TextureFilter.Point);
        loaded = true;
        return true;
    }

    /// <summary>Draws the map of the casters where <see cref="Fit"/> placed it, and keeps it.</summary>
    public void Render(IReadOnlyList<(Mesh mesh, Matrix4x4[] transforms, int count)> casters)
    {
        UsedLastFrame = Holding = false;
        DrawCalls = 0;
        if (!loaded) return;
        Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, MapWidth, MapHeight);
        GlEntry.ClearAll(Raylib_cs.Color.White);
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(Fit.Projection);
        Rlgl.SetMatrixModelView(Fit.View);
        // The view flips z, which mirrors winding: culling "back" here drops the faces that look at the light.
        Rlgl.SetCullFace(RlCullBack);
        // By index: a foreach over the interface would make an enumerator every frame.
        for (var i = 0; i < casters.Count; i++)
        {
            var (mesh, transforms, count) = casters[i];
            fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(mesh, material, t, count);
            DrawCalls++;
        }
        Raylib.EndTextureMode();
        UsedLastFrame = Holding = true;
        Renders++;
    }

    /// <summary>The kept map serves this frame.</summary>
    public void Keep() { UsedLastFrame = Holding; DrawCalls = 0; }

    /// <summary>No map this frame; the kept one is let go (what it was drawn from may be gone).</summary>
    public void Skip() { UsedLastFrame = Holding = false; DrawCalls = 0; }

    private void Unload()
    {
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        target = default;
        if (shader.Id != 0) Raylib.UnloadMaterial(material);
        shader = default;
        loaded = false;
    }

    public void Dispose() => Unload();
}
