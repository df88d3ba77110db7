using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// Draws the engine's visible renderers with the main camera. Renderers that look alike (same shape, colour,
/// emission, texture) are drawn as one instanced call, so a track of thousands of cubes costs a handful of calls.
/// <para>
/// The engine's world is left-handed (+z away from the camera) and Raylib's is right-handed: the view matrix
/// flips z after a left-handed look-at, so +x stays on the right of the screen. That flip mirrors the winding of
/// every triangle, hence front faces are culled during the 3D pass.
/// </para>
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int RlCullFront = 0, RlCullBack = 1;
    private const int SweepEvery = 120;

    private readonly record struct BatchKey(PrimitiveMesh Mesh, Platform.Color Color, Platform.Color Emission, Platform.Texture2D? Texture, Vector4 Uv, bool Unlit, bool CastShadows, bool ReceiveShadows);

    private sealed class Batch
    {
        public BatchKey Key;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        /// <summary>Whether each instance moved in the last step: such casters are left out of the kept shadow map.</summary>
        public bool[] Moving = new bool[16];
        public int Count;
        /// <summary>Scratch for the shadow pass: the instances the map covers; then the ones it does not.</summary>
        /// <remarks>Grown with <see cref="Transforms"/>, never shorter, so no pass checks their length: a batch taken back for
        /// another look never grows them in a frame.</remarks>
        public Matrix4x4[] Casters = new Matrix4x4[16];
        public Matrix4x4[] Far = new Matrix4x4[16];
        public int LastFrame;
        public bool Transparent;
    }

    private sealed class GpuTexture { public RlTexture Texture; public int Version; public bool Smooth; public int LastFrame; }

    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<Batch> active = new();
    // Batches of dropped looks wait here with their arrays for the next new look (a flash fading makes one per step);
    // room from the start for all that a sweep drops at once, so a sweep never grows it.
    private readonly Stack<Batch> spareBatches = new(256);
    private ParticlePass.AddCube? addParticle;
    private readonly Dictionary<Platform.Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Platform.Texture2D> staleTextures = new();
    private readonly Mesh[] meshes = new Mesh[5];
    private readonly Matrix4x4[] meshBase = new Matrix4x4[5];
    private readonly bool[] doubleSided = new bool[5];
    /// <summary>One build of the scene shader with its material and uniform places.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public RlMaterial Material;
        public int LightDir, LightColor, Ambient, Unlit, Uv, Emission, CameraPos, FogParams, FogColor, HeightParams, HeightColor,
            LightVP, ShadowParams;
        /// <summary>The same build for textured looks (the plain one carries no texture coordinates).</summary>
        public Program Textured = null!;
    }

    private Program high = null!, low = null!;
    private readonly ShadowPass shadows = new();
    /// <summary>The shadow map this frame's view needs; the kept map (<see cref="ShadowPass.Fit"/>) must lie over it.</summary>
    private readonly ShadowFit viewFit = new(ShadowPass.MapWidth, ShadowPass.MapHeight);
    private readonly ShadowVolumePass volumes = new();
    private readonly List<(Matrix4x4 M, Vector3 Half)> movers = new();
    // What the kept shadow map was drawn with: its still receivers, and its still casters summed.
    private readonly HashSet<long> keptReceivers = new();
    private long keptCasters;
    /// <summary>How far a moving caster may stand out of another's box and still be left to the other's shadow.</summary>
    private const float WithinMargin = 0.05f;
    /// <summary>How far ahead a shadow map drawn anew reaches past the view's, in shadow reaches: the map is drawn again
    /// once the view has moved that far (or sooner, when what stands still changes).</summary>
    private const float Lead = 0.5f;
    /// <summary>How far the view may sway across (a lane change and more) before the kept map is drawn again, in world units.</summary>
    private const float Aside = 1f;
    private readonly SkyPass sky = new();
    private readonly BlobShadowPass blobs = new();
    private readonly List<(Mesh, Matrix4x4[], int)> casters = new();
    private RlTexture white;
    private int frame;
    private bool loaded, loadFailed;
    private bool shadowsAvailable;
    private bool shadowedFrame;
    private bool solidPass;
    /// <summary>Whether moving casters throw their shadows by volumes (the window has a stencil); else the map holds
    /// them too and is drawn again as they move.</summary>
    private bool movingByVolumes;
    /// <summary>Off: renderers loaded from now on act as on a window without a stencil (for tests of that case).</summary>
    internal static bool VolumesAllowed = true;

    /// <summary>Draw calls issued in the last frame (one per batch).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Whether the last frame was shadowed by the main light's map (drawn anew or kept).</summary>
    public bool ShadowMapDrawn => shadows.UsedLastFrame;
    /// <summary>Times the shadow map was drawn since the renderer was loaded.</summary>
    public int ShadowMapRenders => shadows.Renders;
    /// <summary>Moving casters shadowed by their volumes in the last frame.</summary>
    public int ShadowVolumesDrawn => volumes.Drawn;
    /// <summary>Blob shadows drawn in the last frame.</summary>
    public int BlobShadowsDrawn => blobs.Drawn;
    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    public void Load()
    {
        if (loaded) return;
        shadowsAvailable = shadows.Load();
        movingByVolumes = VolumesAllowed && GlEntry.WindowHasStencil();
        if (shadowsAvailable && !movingByVolumes) Log.Warning("SceneRenderer - Load() the window has no stencil: moving casters go into the shadow map, drawn again as they move");
        high = LoadProgram(true, false, shadows.HardwareCompare);
        high.Textured = LoadProgram(true, true, shadows.HardwareCompare);
        low = LoadProgram(false, false, false);
        low.Textured = LoadProgram(false, true, false);
        white = high.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (shadowsAvailable)
            foreach (var p in new[] { high, high.Textured })
                p.Material.Maps[(int)MaterialMapIndex.Normal].Texture = shadows.DepthTexture;
        blobs.Load();

        // Unit shapes, centred on the object, as the engine's colliders assume.
        meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1, 1, 1);
        meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 16);
        meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)PrimitiveMesh.Quad] = Raylib.GenMeshPlane(1, 1, 1, 1);
        meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 16);
        // The wrapped shapes' texture coordinates are laid out for a right-handed viewer; in this world they would
        // show mirrored, so u is flipped. The plane's (u along +x, v along +z) already read right.
        foreach (var i in new[] { PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder })
            FlipU(ref meshes[(int)i]);
        for (var i = 0; i < meshBase.Length; i++) meshBase[i] = Matrix4x4.Identity;
        // The quad stands upright facing the camera (-z); the cylinder is centred on its middle.
        meshBase[(int)PrimitiveMesh.Quad] = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        meshBase[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0, -1f, 0);
        doubleSided[(int)PrimitiveMesh.Plane] = true;
        doubleSided[(int)PrimitiveMesh.Quad] = true;
        loaded = true;
    }

    private static Program LoadProgram(bool highBuild, bool textured, bool hardwareCompare)
    {
        var shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex(highBuild, textured), SceneShader.Fragment(highBuild, textured, hardwareCompare));
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the scene shader did not compile (needs OpenGL 3.3)");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // The shadow map rides in the material's second map slot, which Raylib binds for each draw.
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "shadowMap");
        var p = new Program
        {
            Shader = shader,
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            Uv = Raylib.GetShaderLocation(shader, "uvTransform"),
            Emission = Raylib.GetShaderLocation(shader, "emission"),
            CameraPos = Raylib.GetShaderLocation(shader, "cameraPos"),
            FogParams = Raylib.GetShaderLocation(shader, "fogParams"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            HeightParams = Raylib.GetShaderLocation(shader, "heightFogParams"),
            HeightColor = Raylib.GetShaderLocation(shader, "heightFogColor"),
            LightVP = Raylib.GetShaderLocation(shader, "lightVP"),
            ShadowParams = Raylib.GetShaderLocation(shader, "shadowParams"),
        };
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = shader;
        return p;
    }

    private static void FlipU(ref Mesh mesh)
    {
        if (mesh.TexCoords == null) return;
        for (var v = 0; v < mesh.VertexCount; v++) mesh.TexCoords[v * 2] = 1f - mesh.TexCoords[v * 2];
        Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, mesh.VertexCount * 2 * sizeof(float), 0);
    }

    public void Draw(Engine engine, int width, int height)
    {
        frame++;
        var camera = Camera.Main;
        var background = ToRaylib(camera?.BackgroundColor ?? Platform.Color.Black);
        DrawCalls = 0;
        // The shaders, the shadow map and the shapes are made when a frame first has something of the world to
        // show: menus alone (the start, the home screen) never need them.
        if (camera != null && !loaded && !loadFailed && (engine.Renderers.Count > 0 || ParticleSystem.All.Count > 0 || RenderSettings.Sky))
        {
            try { Load(); }
            catch (InvalidOperationException e)
            {
                // Said once: the menus go on drawing over the camera's background.
                loadFailed = true;
                Log.Error("SceneRenderer - Draw() the world cannot be drawn: " + e.Message);
            }
        }
        if (camera == null || !loaded || width <= 0 || height <= 0) { GlEntry.ClearAll(background); return; }

        Collect(engine.Renderers.Visible);
        ParticlesDrawn = ParticlePass.Collect(addParticle ??= AddParticle);

        // The view sits between the last two simulation steps, like everything it looks at.
        camera.Transform.GetInterpolated(Time.StepAlpha, out var eye, out var lookRotation, out _);
        var forward = Vector3.Transform(Vector3.UnitZ, lookRotation);
        var up = Vector3.Transform(Vector3.UnitY, lookRotation);
        var sun = MainLight();
        var useHigh = Graphics.High;
        var program = useHigh ? high : low;

        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.01f, camera.FarClip);
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var seen = new View(eye, forward, up, Vector3.Cross(up, forward), tanY, tanY * width / height, near);
        volumes.Clear();
        var shadowed = useHigh && shadowsAvailable && RenderSettings.Shadows && sun != null && DrawShadowMap(sun, seen);
        if (!shadowed) shadows.Skip();
        // Cleared only now: a software rasteriser draws each target in one go, and a cleared window left for the
        // map would be written out and read back in whole.
        GlEntry.ClearAll(background);

        var view = Matrix4x4.CreateLookAtLeftHanded(eye, eye + forward, up) * Matrix4x4.CreateScale(1, 1, -1);
        var projection = Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, width / (double)height, near, far);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        shadowedFrame = shadowed;
        SetFrameUniforms(high, eye, sun, shadowed);
        SetFrameUniforms(high.Textured, eye, sun, shadowed);
        SetFrameUniforms(low, eye, sun, false);
        SetFrameUniforms(low.Textured, eye, sun, false);
        Rlgl.SetCullFace(RlCullFront);

        // What shadows never reach (far scenery) takes the cheaper build.
        // The track (and what stands on it) first, the scenery behind it after: what the track hides is then
        // thrown out by the depth test before it is shaded.
        // Plain solid shapes replace what is behind them: no blending, which would read every pixel back (a
        // texture may still have see-through texels, so textured ones blend).
        Rlgl.DrawRenderBatchActive();
        solidPass = true;
        foreach (var b in active) if (!b.Transparent && b.Key.ReceiveShadows) DrawSolid(program, b);
        foreach (var b in active) if (!b.Transparent && !b.Key.ReceiveShadows) DrawSolid(program, b);
        solidPass = false;
        if (shadowed) DrawMovingShadows(sun!, view * Matrix4x4.Transpose(projection), width, height);
        blobs.Draw(shadowed);
        if (RenderSettings.Sky && sky.Load()) sky.Draw(eye, lookRotation, camera.FieldOfView, width / (float)height, far, useHigh);
        Rlgl.DisableDepthMask();
        foreach (var b in active) if (b.Transparent) DrawBatch(b.Key.ReceiveShadows ? program : low, b.Key, b.Transforms, b.Count);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(RlCullBack);
        Raylib.EndMode3D();

        if (frame % SweepEvery == 0) Sweep();
    }

    private static Light? MainLight()
    {
        var lights = Light.AllLights;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional && lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }

    /// <summary>
    /// The main light's map for this frame, fitted round what takes shadows in view within the shadow reach (twice
    /// <see cref="RenderSettings.ShadowExtent"/> from the eye; further on, the fog takes over), with only the casters
    /// whose shadow can fall on it. The map holds what stood still in the last step and is kept while it lies over
    /// the view's and what it was drawn from is unchanged; when drawn anew it reaches half a reach further ahead. What moves
    /// is shadowed by its volume instead. False when nothing in view takes shadows.
    /// </summary>
    private bool DrawShadowMap(Light sun, in View v)
    {
        var fit = viewFit;
        fit.Begin(sun.Transform.Forward);
        var reach = 2f * RenderSettings.ShadowExtent;
        foreach (var b in active)
        {
            if (b.Transparent || !b.Key.ReceiveShadows) continue;
            var half = HalfSize(b.Key.Mesh);
            for (var i = 0; i < b.Count; i++)
                if (v.Sees(b.Transforms[i], half, reach)) fit.AddReceiver(b.Transforms[i], half);
        }
        if (!fit.Place(2f * reach)) return false;

        var map = shadows.Fit;
        if (!shadows.Holding || !map.Encloses(fit) || !StillHolds(map))
        {
            map.Begin(sun.Transform.Forward);
            foreach (var b in active)
            {
                if (b.Transparent || !b.Key.ReceiveShadows) continue;
                var half = HalfSize(b.Key.Mesh);
                for (var i = 0; i < b.Count; i++)
                    if (!b.Moving[i]) map.AddReceiver(b.Transforms[i], half);
            }
            var ahead = new Vector3(v.Forward.X, 0f, v.Forward.Z);
            var travel = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) * (reach * Lead) : Vector3.Zero;
            map.PlaceAhead(fit, travel, Aside, (2f + Lead) * reach);
            casters.Clear();
            foreach (var b in active)
            {
                if (b.Transparent || !b.Key.CastShadows) continue;
                var half = HalfSize(b.Key.Mesh);
                var n = 0;
                for (var i = 0; i < b.Count; i++)
                    if (InMap(b, i) && map.Casts(b.Transforms[i], half)) b.Casters[n++] = b.Transforms[i];
                if (n > 0) casters.Add((meshes[(int)b.Key.Mesh], b.Casters, n));
            }
            map.Finish();
            shadows.Render(casters);
            StillHolds(map, note: true);
        }
        else shadows.Keep();

        if (movingByVolumes) AddMovingCasters(fit, sun.Transform.Forward);
        return true;
    }

    /// <summary>
    /// The moving casters whose shadow can fall on a receiver in view, each with how far down it can fall. One lying
    /// within another's box (an eye on the runner's face) is left out: its shadow falls inside the other's.
    /// </summary>
    private void AddMovingCasters(ShadowFit fit, Vector3 light)
    {
        movers.Clear();
        foreach (var b in active)
        {
            if (b.Transparent || !b.Key.CastShadows) continue;
            var half = HalfSize(b.Key.Mesh);
            for (var i = 0; i < b.Count; i++)
                if (b.Moving[i] && fit.Casts(b.Transforms[i], half)) movers.Add((b.Transforms[i], half));
        }
        var down = MathF.Max(-Vector3.Normalize(light).Y, 0.1f);
        for (var i = 0; i < movers.Count; i++)
        {
            var (m, half) = movers[i];
            var c = new Vector3(m.M14, m.M24, m.M34);
            var h = ShadowFit.WorldHalf(m, half);
            var inside = false;
            // Of two boxes each within the other (alike), the first stays.
            for (var j = 0; j < movers.Count && !inside; j++)
                inside = j != i && Within(movers[i], movers[j]) && (j < i || !Within(movers[j], movers[i]));
            if (inside) continue;
            var top = c.Y + h.Y;
            var lowest = fit.LowestUnder(m, half);
            if (lowest >= top) continue;
            volumes.Add(m, half, (top - lowest) / down + 0.5f);
        }
    }

    /// <summary>
    /// Whether the kept map still shows what stands still: the same still casters in it, and no still receiver over it
    /// that it was not drawn with (one could lie under a caster left out). A receiver gone (a piece taken away behind
    /// the camera) changes nothing the map shows. With <paramref name="note"/>, notes instead what a map just drawn
    /// was drawn with: one walk for both, so what is noted and what is checked cannot drift apart.
    /// </summary>
    private bool StillHolds(ShadowFit map, bool note = false)
    {
        if (note) keptReceivers.Clear();
        long casterSum = 0;
        foreach (var b in active)
        {
            if (b.Transparent || !(b.Key.ReceiveShadows || b.Key.CastShadows)) continue;
            var half = HalfSize(b.Key.Mesh);
            for (var i = 0; i < b.Count; i++)
            {
                ref readonly var m = ref b.Transforms[i];
                if (!b.Moving[i] && b.Key.ReceiveShadows && map.Covers(m, half))
                {
                    var place = PlaceHash(m, b.Key.Mesh);
                    if (note) keptReceivers.Add(place);
                    else if (!keptReceivers.Contains(place)) return false;
                }
                if (InMap(b, i) && b.Key.CastShadows && map.Casts(m, half)) casterSum += Mixed(PlaceHash(m, b.Key.Mesh));
            }
        }
        if (note) keptCasters = casterSum;
        return casterSum == keptCasters;
    }

    /// <summary>Whether an instance casts into the map: what stands still, and what moves when no volume can take it.</summary>
    private bool InMap(Batch b, int i) => !b.Moving[i] || !movingByVolumes;

    private static long PlaceHash(in Matrix4x4 m, PrimitiveMesh mesh)
    {
        var h = HashCode.Combine(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24);
        return ((long)HashCode.Combine(m.M31, m.M32, m.M33, m.M34, mesh) << 32) | (uint)h;
    }

    // Spread before summing, so casters trading places still change the sum.
    private static long Mixed(long h) => unchecked((long)((ulong)h * 0x9E3779B97F4A7C15UL) ^ (h >>> 29));

    /// <summary>Whether <paramref name="a"/>'s world box lies in <paramref name="b"/>'s grown by <see cref="WithinMargin"/>.</summary>
    private static bool Within((Matrix4x4 M, Vector3 Half) a, (Matrix4x4 M, Vector3 Half) b)
    {
        var d = Vector3.Abs(new Vector3(a.M.M14 - b.M.M14, a.M.M24 - b.M.M24, a.M.M34 - b.M.M34)) + ShadowFit.WorldHalf(a.M, a.Half);
        var room = ShadowFit.WorldHalf(b.M, b.Half) + new Vector3(WithinMargin);
        return d.X <= room.X && d.Y <= room.Y && d.Z <= room.Z;
    }

    /// <summary>Half the size of a shape's box before its world matrix (the cylinder is two units tall).</summary>
    private static Vector3 HalfSize(PrimitiveMesh mesh) => mesh == PrimitiveMesh.Cylinder ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);

    /// <summary>The camera's view for culling: where it is, where it looks, how wide.</summary>
    private readonly record struct View(Vector3 Eye, Vector3 Forward, Vector3 Up, Vector3 Right, float TanY, float TanX, float Near)
    {
        /// <summary>Whether a shape (world matrix in Raylib's layout) may show, no further than <paramref name="reach"/> ahead.</summary>
        public bool Sees(in Matrix4x4 m, Vector3 half, float reach)
        {
            var d = new Vector3(m.M14, m.M24, m.M34) - Eye;
            // A sphere round the shape's box: its corners are at most this far from its middle.
            var r = ShadowFit.WorldHalf(m, half).Length();
            var ahead = Vector3.Dot(d, Forward);
            if (ahead < Near - r || ahead > reach + r) return false;
            if (MathF.Abs(Vector3.Dot(d, Right)) - TanX * ahead > r * MathF.Sqrt(1f + TanX * TanX)) return false;
            return MathF.Abs(Vector3.Dot(d, Up)) - TanY * ahead <= r * MathF.Sqrt(1f + TanY * TanY);
        }
    }

    /// <summary>
    /// The shadows of what moves: its volumes counted in the stencil, then the receivers they touch drawn again,
    /// sunless, on the pixels inside.
    /// </summary>
    private void DrawMovingShadows(Light sun, in Matrix4x4 viewProjection, int width, int height)
    {
        if (!volumes.Begin(sun.Transform.Forward, viewProjection)) return;
        // Only the volumes' rectangle of the window can change: the rest of the shapes drawn again is cut away
        // before any pixel work.
        var clipped = volumes.ScreenRect(width, height, out var sx, out var sy, out var sw, out var sh);
        if (clipped) { Rlgl.EnableScissorTest(); Rlgl.Scissor(sx, sy, sw, sh); }
        solidPass = true;
        foreach (var b in active)
        {
            if (b.Transparent || !b.Key.ReceiveShadows) continue;
            var half = HalfSize(b.Key.Mesh);
            var n = 0;
            for (var i = 0; i < b.Count; i++)
                if (volumes.Touches(b.Transforms[i], half)) b.Far[n++] = b.Transforms[i];
            if (n > 0) DrawBatch(high, b.Key, b.Far, n, sunless: true);
        }
        solidPass = false;
        volumes.End();
        if (clipped) Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws a solid batch; in a frame with the shadow map, only its instances where a caster in the map can shadow
    /// them take the shadowed build, the rest (most of the floor, the track far ahead) the cheap one, which shades them
    /// the same in full light.
    /// </summary>
    private void DrawSolid(Program program, Batch b)
    {
        // Without the map this frame the cheap build shades a receiver just as the shadowed one would.
        if (program != high || !shadowedFrame || !b.Key.ReceiveShadows) { DrawBatch(low, b.Key, b.Transforms, b.Count); return; }
        int near = 0, far = 0;
        var half = HalfSize(b.Key.Mesh);
        for (var i = 0; i < b.Count; i++)
        {
            ref readonly var m = ref b.Transforms[i];
            if (shadows.Fit.MayBeShadowed(m, half)) b.Casters[near++] = m;
            else b.Far[far++] = m;
        }
        if (near > 0) DrawBatch(high, b.Key, b.Casters, near);
        if (far > 0) DrawBatch(low, b.Key, b.Far, far);
    }

    private void AddParticle(Platform.Color color, Platform.Color emission, in Matrix4x4 world)
    {
        var key = new BatchKey(PrimitiveMesh.Cube, color, emission, null, new Vector4(1, 1, 0, 0), false, false, true);
        Add(key, color.A < 0.999f, world, true);
    }

    private void Collect(ReadOnlySpan<MeshRenderer> renderers)
    {
        foreach (var b in active) b.Count = 0;
        active.Clear();
        var alpha = Time.StepAlpha;
        foreach (var r in renderers)
        {
            if (!r.IsVisible) continue;
            var m = r.SharedMaterial;
            var block = r.PropertyBlock;
            var color = block?.Color ?? m.Color;
            var emission = block?.Emission ?? m.Emission;
            var uv = new Vector4(m.MainTextureScale, m.MainTextureOffset.X, m.MainTextureOffset.Y);
            var key = new BatchKey(r.Mesh, color, emission, m.MainTexture, uv, m.Unlit, r.CastShadows, r.ReceiveShadows);
            var placed = r.Transform.InterpolatedWorldMatrix(alpha);
            var world = r.Mesh == PrimitiveMesh.Cube ? placed : meshBase[(int)r.Mesh] * placed;
            Add(key, color.A < 0.999f, world, r.Transform.MovedLastStep);
        }
    }

    private void Add(in BatchKey key, bool transparent, in Matrix4x4 world, bool moving)
    {
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = spareBatches.Count > 0 ? spareBatches.Pop() : new Batch();
            batch.Key = key; batch.Transparent = transparent; batch.Count = 0;
            batches[key] = batch;
        }
        if (batch.Count == 0) { active.Add(batch); batch.LastFrame = frame; }
        if (batch.Count == batch.Transforms.Length)
        {
            Array.Resize(ref batch.Transforms, batch.Count * 2);
            Array.Resize(ref batch.Moving, batch.Count * 2);
            Array.Resize(ref batch.Casters, batch.Count * 2);
            Array.Resize(ref batch.Far, batch.Count * 2);
        }
        batch.Moving[batch.Count] = moving;
        // Raylib wants column-vector matrices: the transpose of System.Numerics' row-vector ones.
        batch.Transforms[batch.Count++] = Matrix4x4.Transpose(world);
    }

    private void DrawBatch(Program p, in BatchKey k, Matrix4x4[] transforms, int count, bool sunless = false)
    {
        if (k.Texture != null) p = p.Textured;
        var material = p.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(k.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = k.Texture != null ? Upload(k.Texture) : white;
        SetVec3(p, p.Emission, k.Emission);
        Raylib.SetShaderValue(p.Shader, p.Unlit, k.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.Uv, k.Uv, ShaderUniformDataType.Vec4);
        if (p.ShadowParams >= 0)
            Raylib.SetShaderValue(p.Shader, p.ShadowParams, new Vector4(shadowedFrame && k.ReceiveShadows ? sunless ? 2 : 1 : 0, RenderSettings.ShadowStrength, shadows.Fit.FadeScale.X, shadows.Fit.FadeScale.Y), ShaderUniformDataType.Vec4);
        var twoSided = doubleSided[(int)k.Mesh];
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var unblended = solidPass && k.Texture == null;
        if (unblended) Rlgl.DisableColorBlend();
        fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(meshes[(int)k.Mesh], material, t, count);
        if (unblended) Rlgl.EnableColorBlend();
        if (twoSided) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void SetFrameUniforms(Program p, Vector3 eye, Light? sun, bool shadowed)
    {
        var dir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.UnitY * -1f;
        var lightColor = sun != null ? sun.Color * sun.Intensity : Platform.Color.Black;
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.LightDir, dir, ShaderUniformDataType.Vec3);
        SetVec3(p, p.LightColor, lightColor);
        SetVec3(p, p.Ambient, RenderSettings.AmbientColor);
        Raylib.SetShaderValue(s, p.CameraPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogParams,
            new Vector4(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        SetVec3(p, p.FogColor, RenderSettings.FogColor);
        Raylib.SetShaderValue(s, p.HeightParams,
            new Vector4(RenderSettings.HeightFogTop, RenderSettings.HeightFogDensity, RenderSettings.HeightFog ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        SetVec3(p, p.HeightColor, RenderSettings.HeightFogColor);
        if (p.LightVP >= 0 && shadowed) Raylib.SetShaderValueMatrix(s, p.LightVP, shadows.Fit.ViewProjection);
    }

    private static void SetVec3(Program p, int loc, Platform.Color c) => Raylib.SetShaderValue(p.Shader, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    /// <summary>The texture on the GPU, uploaded again when its pixels changed.</summary>
    private RlTexture Upload(Platform.Texture2D t)
    {
        if (!textures.TryGetValue(t, out var gpu))
        {
            gpu = new GpuTexture { Version = -1 };
            textures[t] = gpu;
        }
        gpu.LastFrame = frame;
        if (gpu.Version != t.Version || gpu.Texture.Width != t.Width || gpu.Texture.Height != t.Height)
        {
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            // Rows are stored bottom first, which is how GL addresses texture rows: upload as they are.
            fixed (byte* p = t.Pixels)
            {
                var id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            gpu.Version = t.Version;
            gpu.Smooth = !t.Smooth;
        }
        if (gpu.Smooth != t.Smooth)
        {
            Raylib.SetTextureFilter(gpu.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            gpu.Smooth = t.Smooth;
        }
        return gpu.Texture.Id != 0 ? gpu.Texture : white;
    }

    // Looks that have not been drawn for a while (a colour that was animated, a texture let go) are dropped.
    private void Sweep()
    {
        foreach (var (key, b) in batches)
            if (b.LastFrame < frame - SweepEvery && batches.Remove(key)) spareBatches.Push(b);
        foreach (var (t, gpu) in textures)
            if (gpu.LastFrame < frame - SweepEvery) staleTextures.Add(t);
        foreach (var t in staleTextures)
        {
            if (textures.Remove(t, out var gpu) && gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        }
        staleTextures.Clear();
    }

    public static RlColor ToRaylib(Platform.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (!loaded) return;
        foreach (var gpu in textures.Values) if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        textures.Clear();
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        sky.Dispose();
        blobs.Dispose();
        foreach (var p in new[] { high, high.Textured, low, low.Textured })
        {
            // The default texture stays, the shadow map goes with its pass; the material takes the shader with it.
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
            p.Material.Maps[(int)MaterialMapIndex.Normal].Texture = default;
            Raylib.UnloadMaterial(p.Material);
        }
        shadows.Dispose();
        loaded = false;
    }
}
