using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Talvoro.Platform.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from overhead through the horizon to straight down; in the high quality
/// also two layers of far hills that slide at different rates as the camera moves sideways, and a sea of clouds
/// far below that streams past as the camera moves. It is drawn after the solid scene at the far plane, so it only costs
/// the pixels the scene left empty.
/// </summary>
internal sealed class SkyPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec2 ndc;
        out vec4 fragColor;
        void main() { ndc = vertexPosition.xy; fragColor = vertexColor; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    // The low build: the gradient comes from the vertices of a few bands, so each pixel only copies a colour.
    private const string PlainFragment = """
        #version 330
        in vec2 ndc;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string Fragment = """
        #version 330
        in vec2 ndc;
        in vec4 fragColor;
        uniform vec3 camPos;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 lens;        // tan(fov / 2) * aspect, tan(fov / 2)
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 hillColor;
        uniform vec4 cloudParams; // height, time, on
        uniform vec3 cloudColor;
        uniform sampler2D texture0; // the cloud pattern, tiling
        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(camForward + ndc.x * lens.x * camRight + ndc.y * lens.y * camUp);
            float e = dir.y;
            vec3 c = e >= 0.0 ? mix(skyHorizon, skyTop, sqrt(e)) : mix(skyHorizon, skyBottom, sqrt(-e));
            if (e > -0.05 && e < 0.08)
            {
                // Far hills, then nearer ones that slide more as the camera moves sideways: depth without geometry.
                float a = dir.x / max(dir.z, 0.2);
                float far = 0.035 + 0.012 * sin(a * 5.0 + camPos.x * 0.01 + 1.0) + 0.008 * sin(a * 13.0 + 2.0);
                float near = 0.018 + 0.01 * sin(a * 8.0 + camPos.x * 0.05 + 4.0) + 0.006 * sin(a * 19.0);
                c = mix(c, mix(hillColor, skyHorizon, 0.55), smoothstep(far, far - 0.004, e));
                c = mix(c, hillColor, smoothstep(near, near - 0.004, e));
            }
            if (cloudParams.z > 0.5 && e < -0.01)
            {
                // A cloud layer far below: where this view ray meets it, so it streams past as the camera moves.
                float t = (cloudParams.x - camPos.y) / e;
                vec2 q = (camPos.xz + dir.xz * t) * 0.006 + vec2(cloudParams.y * 0.0012, cloudParams.y * 0.0005);
                float n = texture(texture0, q).r;
                float puff = smoothstep(0.42, 0.72, n);
                float fade = clamp(t / 160.0, 0.0, 1.0);
                c = mix(c, mix(cloudColor * mix(0.84, 1.0, smoothstep(0.5, 0.85, n)), skyHorizon, fade), puff * (1.0 - fade * 0.8));
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private const int PatternSize = 128;
    private Shader shader;
    private RlTexture pattern;
    private bool clouds;
    private bool loaded;
    private int locPos, locForward, locRight, locUp, locLens, locTop, locHorizon, locBottom, locHill, locCloud, locCloudColor;

    public bool Load(bool withClouds)
    {
        if (loaded && clouds == withClouds) return true;
        Unload();
        shader = Raylib.LoadShaderFromMemory(Vertex, withClouds ? Fragment : PlainFragment);
        if (!Raylib.IsShaderValid(shader)) { Log.Warning("SkyPass - Load() the sky shader did not compile: plain background"); return false; }
        locPos = Raylib.GetShaderLocation(shader, "camPos");
        locForward = Raylib.GetShaderLocation(shader, "camForward");
        locRight = Raylib.GetShaderLocation(shader, "camRight");
        locUp = Raylib.GetShaderLocation(shader, "camUp");
        locLens = Raylib.GetShaderLocation(shader, "lens");
        locTop = Raylib.GetShaderLocation(shader, "skyTop");
        locHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        locBottom = Raylib.GetShaderLocation(shader, "skyBottom");
        locHill = Raylib.GetShaderLocation(shader, "hillColor");
        locCloud = Raylib.GetShaderLocation(shader, "cloudParams");
        locCloudColor = Raylib.GetShaderLocation(shader, "cloudColor");
        if (withClouds && pattern.Id == 0) pattern = MakePattern();
        clouds = withClouds;
        loaded = true;
        return true;
    }

    /// <summary>Draws the sky into the pixels nothing was drawn to (call inside the 3D pass, after the solid scene).</summary>
    public void Draw(Vector3 eye, Quaternion look, float fieldOfView, float aspect)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, look);
        var right = Vector3.Transform(Vector3.UnitX, look);
        var up = Vector3.Transform(Vector3.UnitY, look);
        if (!loaded) return;
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locForward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locRight, right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locUp, up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLens, new Vector2(tan * aspect, tan), ShaderUniformDataType.Vec2);
        SetColor(locTop, RenderSettings.SkyTop);
        SetColor(locHorizon, RenderSettings.SkyHorizon);
        SetColor(locBottom, RenderSettings.SkyBottom);
        SetColor(locHill, RenderSettings.HillColor);
        SetColor(locCloudColor, RenderSettings.CloudColor);
        Raylib.SetShaderValue(shader, locCloud, new Vector4(RenderSettings.CloudHeight, Time.GameTime, RenderSettings.Clouds ? 1 : 0, 0), ShaderUniformDataType.Vec4);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (clouds)
        {
            Rlgl.Begin(DrawMode.Triangles);
            // After Begin: a change of mode resets the draw's texture.
            Rlgl.SetTexture(pattern.Id);
            // One triangle over the whole screen; the vertex shader puts it on the far plane.
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.Vertex3f(-1f, -1f, 0f);
            Rlgl.Vertex3f(3f, -1f, 0f);
            Rlgl.Vertex3f(-1f, 3f, 0f);
            Rlgl.End();
        }
        else
        {
            // Bands down the screen, each edge coloured for the elevation seen through its middle.
            const int bands = 12;
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i < bands; i++)
            {
                float y0 = -1f + 2f * i / bands, y1 = -1f + 2f * (i + 1) / bands;
                var c0 = SkyColor(forward, up, tan, y0);
                var c1 = SkyColor(forward, up, tan, y1);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(-1f, y0, 0f);
                Rlgl.Color4ub(c0.R, c0.G, c0.B, 255); Rlgl.Vertex3f(1f, y0, 0f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(1f, y1, 0f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, 255); Rlgl.Vertex3f(-1f, y1, 0f);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The gradient's colour for the view ray through the screen's middle column at height <paramref name="ndcY"/>.</summary>
    public static Raylib_cs.Color SkyColor(Vector3 forward, Vector3 up, float tanHalfFov, float ndcY)
    {
        var dir = Vector3.Normalize(forward + up * (ndcY * tanHalfFov));
        var e = dir.Y;
        var c = e >= 0 ? Platform.Color.Lerp(RenderSettings.SkyHorizon, RenderSettings.SkyTop, MathF.Sqrt(e))
                       : Platform.Color.Lerp(RenderSettings.SkyHorizon, RenderSettings.SkyBottom, MathF.Sqrt(-e));
        return SceneRenderer.ToRaylib(c);
    }

    /// <summary>Soft blobs of cloud that tile: two octaves of smoothed value noise on a wrapping grid, made once.</summary>
    private static RlTexture MakePattern()
    {
        var random = new Random(11);
        float[] Grid(int n) { var g = new float[n * n]; for (var i = 0; i < g.Length; i++) g[i] = (float)random.NextDouble(); return g; }
        var coarse = Grid(8);
        var fine = Grid(16);
        static float Sample(float[] g, int n, float x, float y)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            float At(int i, int j) => g[((j % n + n) % n) * n + (i % n + n) % n];
            var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
            var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
            return a + (b - a) * fy;
        }
        var pixels = new byte[PatternSize * PatternSize * 4];
        for (var y = 0; y < PatternSize; y++)
            for (var x = 0; x < PatternSize; x++)
            {
                float u = x / (float)PatternSize, v = y / (float)PatternSize;
                var n = Sample(coarse, 8, u * 8, v * 8) * 0.65f + Sample(fine, 16, u * 16, v * 16) * 0.35f;
                var b = (byte)Math.Clamp((int)(n * 255f), 0, 255);
                var i = (y * PatternSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = b; pixels[i + 3] = 255;
            }
        RlTexture t;
        unsafe
        {
            fixed (byte* p = pixels)
                t = new RlTexture { Id = Rlgl.LoadTexture(p, PatternSize, PatternSize, PixelFormat.UncompressedR8G8B8A8, 1), Width = PatternSize, Height = PatternSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private void SetColor(int loc, Platform.Color c) => Raylib.SetShaderValue(shader, loc, new Vector3(c.R, c.G, c.B), ShaderUniformDataType.Vec3);

    private void Unload()
    {
        if (loaded) Raylib.UnloadShader(shader);
        shader = default;
        loaded = false;
    }

    public void Dispose()
    {
        Unload();
        if (pattern.Id != 0) Raylib.UnloadTexture(pattern);
        pattern = default;
    }
}
