using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The shadow map of the main light: the depth of every shadow caster seen from the light, over a square around
/// the point the camera looks at, into a depth texture the scene shader reads. Only the faces turned away from
/// the light are drawn, so lit faces never shadow themselves.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    public const int MapSize = 512;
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
    private Vector3 lastCentre, lastRight, lastUp;
    private float lastExtent;
    private Matrix4x4 lightView, lightProjection;
    private RenderTexture2D target;
    private bool loaded;

    /// <summary>The light's view-projection of the last map, in Raylib's layout (for the scene shader's <c>lightVP</c>).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public RlTexture DepthTexture => target.Depth;
    public bool IsLoaded => loaded;
    /// <summary>Whether the map is read through a comparing sampler (else the scene shader compares four taps itself).</summary>
    public bool HardwareCompare { get; private set; }
    /// <summary>Whether the last frame drew a map (false in the low quality, or with no sun).</summary>
    public bool DrewLastFrame { get; private set; }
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
        target.Depth = new RlTexture { Id = Rlgl.LoadTextureDepth(MapSize, MapSize, false), Width = MapSize, Height = MapSize, Mipmaps = 1, Format = (PixelFormat)19 };
        target.Texture = new RlTexture { Width = MapSize, Height = MapSize };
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

    /// <summary>Draws the map of the casters, as placed by the last <see cref="Aim"/>.</summary>
    public void Render(IReadOnlyList<(Mesh mesh, Matrix4x4[] transforms, int count)> casters)
    {
        DrewLastFrame = false;
        DrawCalls = 0;
        if (!loaded) return;
        Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, MapSize, MapSize);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.EnableDepthTest();
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.SetMatrixModelView(lightView);
        // The view flips z, which mirrors winding: culling "back" here drops the faces that look at the light.
        Rlgl.SetCullFace(RlCullBack);
        foreach (var (mesh, transforms, count) in casters)
        {
            fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(mesh, material, t, count);
            DrawCalls++;
        }
        Raylib.EndTextureMode();
        DrewLastFrame = true;
    }

    /// <summary>
    /// Places the map for this frame: <paramref name="focus"/> is the middle of the covered square, <paramref name="extent"/>
    /// half its side. The square is snapped to whole texels, so shadows stand still while the camera glides.
    /// </summary>
    public void Aim(Vector3 lightDir, Vector3 focus, float extent)
    {
        var dir = Vector3.Normalize(lightDir);
        var depth = extent * 3f;
        // The map's rows run along world x: the shadows of the track's cube edges across the lanes then fall along
        // texel rows, without stair steps. (A light straight along x falls back to world z.)
        var axis = MathF.Abs(dir.X) > 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        var right = Vector3.Normalize(axis - dir * Vector3.Dot(axis, dir));
        var lightUp = Vector3.Cross(dir, right);
        var texel = 2f * extent / MapSize;
        var fx = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        var fy = MathF.Round(Vector3.Dot(focus, lightUp) / texel) * texel;
        var fz = Vector3.Dot(focus, dir);
        var centre = right * fx + lightUp * fy + dir * fz;
        lastCentre = centre; lastRight = right; lastUp = lightUp; lastExtent = extent;
        var eye = centre - dir * depth * 0.5f;

        var view = Matrix4x4.CreateLookAtLeftHanded(eye, centre, lightUp) * Matrix4x4.CreateScale(1, 1, -1);
        lightProjection = Raymath.MatrixOrtho(-extent, extent, -extent, extent, 0.1, depth);
        lightView = Matrix4x4.Transpose(view);
        LightViewProjection = Raymath.MatrixMultiply(lightView, lightProjection);
    }

    /// <summary>
    /// Whether a point (within <paramref name="margin"/>) falls inside the square the map covers, seen from the
    /// light: what can cast into the map or be shadowed by it. Valid after <see cref="Aim"/> (or a render).
    /// </summary>
    public bool Covers(float x, float y, float z, float margin)
    {
        var d = new Vector3(x, y, z) - lastCentre;
        var limit = lastExtent + margin;
        return MathF.Abs(Vector3.Dot(d, lastRight)) <= limit && MathF.Abs(Vector3.Dot(d, lastUp)) <= limit;
    }

    /// <summary>No map this frame.</summary>
    public void Skip() { DrewLastFrame = false; DrawCalls = 0; }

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
